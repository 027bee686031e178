using Ravelo.Engine.Core;
using Ravelo.Engine.Input;
using Ravelo.Engine.Scene;

namespace Ravelo.Ui;

/// <summary>
/// Hides the cheats menu button when the game scene starts, so players never meet it. On a developer's
/// build (the host sets <see cref="enabledByHost"/>; the desktop program reads RAVELO_CHEATS) the Tab
/// key shows and hides the button.
/// </summary>
public sealed class CheatManager : Component
{
    public static CheatManager cheatManagerRef;
    /// <summary>Set by the host before the first scene is built: the Tab key may reveal the cheats.</summary>
    public static bool enabledByHost;

    public Node cheatsMenuButton;

    public override void Awake() => cheatManagerRef = this;

    public override void Start() {
        if (cheatsMenuButton.Exists()) cheatsMenuButton.SetActive(false);
    }

    public override void Update()
    {
        if (enabledByHost && cheatsMenuButton.Exists() && world.input.GetKeyDown(Key.Tab))
            cheatsMenuButton.SetActive(!cheatsMenuButton.activeSelfFlag);
    }
}
