using Ravelo.Engine;

namespace Ravelo;

/// <summary>
/// A prompt that says what the device in the player's hand does: its label shows the translation of
/// <see cref="key"/> for a pointer, with "_KEYS" added for the keyboard and "_PAD" for a gamepad, and
/// switches as soon as the player uses another device.
/// </summary>
public sealed class DevicePrompt : Component
{
    public LocLabel label;
    public string key;
    InputDevice? shown;

    public static string KeyFor(string key, InputDevice device) => device switch
    {
        InputDevice.Keyboard => key + "_KEYS",
        InputDevice.Gamepad => key + "_PAD",
        _ => key,
    };

    /// <summary>Makes the translated label <paramref name="label"/> follow the device in hand.</summary>
    public static DevicePrompt On(Label label)
    {
        var prompt = label.node.AddComponent<DevicePrompt>();
        prompt.label = label.node.GetComponent<LocLabel>();
        prompt.key = prompt.label.key;
        return prompt;
    }

    public override void OnEnable() => Show();

    public override void Update() => Show();

    void Show()
    {
        var device = world.input.lastDevice;
        if (device == shown || label == null) return;
        shown = device;
        label.ChangeKey(KeyFor(key, device));
    }
}
