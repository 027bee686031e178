using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;

namespace Ravelo.Ui;

/// <summary>Binds a text label to a translation key; translated the first time it is enabled.</summary>
public sealed class LocLabel : Component, ITranslated
{
    public string key;
    public Label textField;
    bool init;
    /// <summary>The value of the last dynamic text, so a change of language keeps it.</summary>
    string dynamic;

    public override void Awake()
    {
        if (!textField.Exists()) textField = node.GetComponent<Label>();
    }

    public override void OnEnable() => ApplyTextID(key);

    public void ApplyTextID(string newKey)
    {
        if (init) return;
        key = newKey;
        init = true;
        dynamic = null;
        if (textField.Exists()) textField.text = LocManager.Text(key) ?? "";
    }

    /// <summary>Shows the translation of another key (a prompt that follows the device in hand).</summary>
    public void ChangeKey(string newKey)
    {
        init = false;
        dynamic = null;
        ApplyTextID(newKey);
    }

    public void ApplyDynText(string dyn)
    {
        // A missing translation leaves the label as it is, so this is the one caller of the lookup without the key fallback.
#pragma warning disable RS0030
        var text = LocManager.Translated(key, dyn ?? "");
#pragma warning restore RS0030
        if (text.Length == 0 || !textField.Exists()) return;
        textField.text = text;
        dynamic = dyn ?? "";
    }

    /// <summary>After a change of language: shows the new translation of what the label shows (not yet translated: nothing).</summary>
    public void Retranslate()
    {
        if (!init || !textField.Exists()) return;
        if (dynamic != null) ApplyDynText(dynamic);
        else textField.text = LocManager.Text(key) ?? "";
    }
}
