using Vocabulo.Engine;
using Vocabulo.Platform;

namespace Kestrova;

public sealed partial class AdsManager
{
    /// <summary>
    /// A paid impression that a network reports as an attribution record; the networks with a paid event of
    /// their own (<see cref="OnPaidEvent_Admob"/>, <see cref="OnPaidEvent_LevelPlay"/>) raise that one instead.
    /// </summary>
    public static event Action<AdRevenueRecord>? OnAdRevenue { add => RuntimeState.Add(ref S.OnAdRevenue, value); remove => RuntimeState.Remove(ref S.OnAdRevenue, value); }

    private void RaiseAdRevenue(AdRevenueRecord record) => _shared.OnAdRevenue?.Invoke(record);

    /// <summary>A full-screen ad covers the game: the game holds its time and takes no input.</summary>
    public static bool IsFullScreenAdShowing => Platform.IsFullScreenAdShowing();

    /// <summary>Where the loaded network puts its banner; null without a network.</summary>
    public BannerPosition? GetBannerPosition() => m_adsSystem?.BannerPosition;

    /// <summary>A banner is on the screen at its bottom edge (the menus and panels keep clear of it).</summary>
    public bool IsBannerShowingAtBottom() => IsBannerShowing() && GetBannerPosition() == BannerPosition.BOTTOM;
}
