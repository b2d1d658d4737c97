namespace Vocabulo.Platform;

/// <summary>
/// A full-screen test ad on screen. Driven on the main thread by the app: the countdown runs on the real time
/// given to <see cref="Tick"/>; a rewarded kind gives its reward once, when the countdown has run out (also when
/// it is closed at that moment without a tick in between), never after an early close. The first
/// <see cref="Close"/> raises closed; later ones do nothing.
/// </summary>
internal sealed class TestAdNetworkShow : TestAdShow
{
    private readonly DesktopTestAdNetwork _network;
    private readonly Action _onReward, _onClose, _onClick;
    private float _remaining;
    private bool _rewardGiven, _closed;

    public TestAdNetworkShow(DesktopTestAdNetwork network, string shape, TestAdFormat format, string unit, float duration,
        Action onReward, Action onClose, Action onClick)
    {
        _network = network;
        Network = shape;
        Format = format;
        Unit = unit;
        Duration = duration;
        _remaining = duration;
        _onReward = onReward;
        _onClose = onClose;
        _onClick = onClick;
    }

    public override string Network { get; }
    public override TestAdFormat Format { get; }
    public override string Unit { get; }
    public override float Duration { get; }
    public override float Remaining => _remaining;
    public override bool RewardGiven => _rewardGiven;
    public override bool IsClosed => _closed;

    public override void Tick(float seconds)
    {
        if (_closed || _network.IsDisposed || float.IsNaN(seconds) || seconds < 0) return;
        _remaining = Math.Max(0, _remaining - seconds);
        GiveRewardIfDue();
    }

    public override void Close()
    {
        if (_closed || _network.IsDisposed) return;
        GiveRewardIfDue();
        _closed = true;
        _network.EndShow(this);
        _onClose();
    }

    public override void Click()
    {
        if (_closed || _network.IsDisposed) return;
        _onClick();
    }

    private void GiveRewardIfDue()
    {
        if (!GivesReward || _rewardGiven || !CountdownDone) return;
        _rewardGiven = true;
        _onReward();
    }

    /// <summary>Taken off without any event (the network is going away).</summary>
    internal void Abandon() => _closed = true;

    public override string ToString() => $"{Network} {Format} test ad ({Unit}), {Remaining:0.0}/{Duration:0.0} s left";
}
