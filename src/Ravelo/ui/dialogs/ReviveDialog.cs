namespace Ravelo;

/// <summary>Offers a revive after a death: by advert or by gems, possibly with a shield.</summary>
public sealed class ReviveDialog : Dialog
{
    public bool adAvailable;
    public bool shieldAvailable;
    public int resurrectCost;

    public void SetResurrectCost(int cost) => resurrectCost = cost;

    public void SetShieldAvailable(bool available) => shieldAvailable = available;
}
