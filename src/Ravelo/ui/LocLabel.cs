using Ravelo.Engine;

namespace Ravelo;

/// <summary>Binds a text label to a translation key; translated the first time it is enabled.</summary>
public sealed class LocLabel : Component
{
    public string key;
    public Label textField;
    bool init;

    public override void Awake() => textField ??= node.GetComponent<Label>();

    public override void OnEnable() => ApplyTextID(key);

    public void ApplyTextID(string newKey)
    {
        if (init) return;
        key = newKey;
        init = true;
        if (textField != null) textField.text = LocManager.Text(key) ?? "";
    }

    /// <summary>Shows the translation of another key (a prompt that follows the device in hand).</summary>
    public void ChangeKey(string newKey)
    {
        init = false;
        ApplyTextID(newKey);
    }

    public void ApplyDynText(string dyn)
    {
        var text = LocManager.Translated(key, dyn ?? "");
        if (text.Length > 0 && textField != null) textField.text = text;
    }
}
