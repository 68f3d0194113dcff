using Tessel.Analytics.Services;

namespace Rollmere.Analytics.Tests;

/// <summary>The uploader's clock, moved by the test; knows when the uploader has done all it can at the current time.</summary>
internal sealed class ManualTime : AmplitudeTime
{
    private readonly object _gate = new();
    private readonly AutoResetEvent _moved = new(false);
    private TimeSpan _now = TimeSpan.FromHours(1);
    private long _epoch;
    private long _waitingEpoch = -1;
    private bool _waiting;

    public override TimeSpan Now
    {
        get
        {
            lock (_gate) return _now;
        }
    }

    public override void WaitUntil(TimeSpan until, WaitHandle wake)
    {
        var handles = new[] { wake, _moved };
        while (true)
        {
            lock (_gate)
            {
                if (_now >= until) return;
                _waiting = true;
                _waitingEpoch = _epoch;
            }
            int which = WaitHandle.WaitAny(handles);
            lock (_gate) _waiting = false;
            if (which == 0) return;
        }
    }

    public void Advance(TimeSpan by)
    {
        lock (_gate)
        {
            _now += by;
            _epoch++;
        }
        _moved.Set();
    }

    /// <summary>Asleep, having seen the latest move of the clock.</summary>
    public bool IsIdle
    {
        get
        {
            lock (_gate) return _waiting && _waitingEpoch == _epoch;
        }
    }
}
