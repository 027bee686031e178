using Ravelo.Engine.Core;

namespace Ravelo.Ui;

/// <summary>
/// A component that shows translated text: a label bound to a key, or a screen that builds its rows
/// from translations in code (a board's "(you)" and its status line). A change of language calls
/// every one in the world, shown or not, so what is on screen takes the new language at once.
/// </summary>
public interface ITranslated : IEngineObject
{
    /// <summary>Shows the text again from the table just loaded.</summary>
    void Retranslate();
}
