namespace Kestrova;

/// <summary>The ad networks the app has an adapter for, listed once; a new network adds its line here.</summary>
public static class AdNetworks
{
    public static readonly IReadOnlyList<AdNetworkAdapter> All =
    [
        AdmobAdsSystem.Adapter,
        LevelPlayAdsSystem.Adapter,
    ];

    /// <summary>Attaches the adapter of a network to the manager's object; null when the app has none for it.</summary>
    public static IAdsSystem? Attach(AdNetwork network, Vocabulo.Engine.SceneObject obj)
    {
        foreach (var a in All)
            if (a.Network == network) return a.Attach(obj);
        return null;
    }
}
