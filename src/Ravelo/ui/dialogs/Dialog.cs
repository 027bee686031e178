using Ravelo.Engine;

namespace Ravelo;

/// <summary>The base of every dialog: opening shows the dialog's own node, closing hides it.</summary>
public abstract class Dialog : Component
{
    public virtual void Close() => node.SetActive(false);

    public virtual void Open() => node.SetActive(true);
}
