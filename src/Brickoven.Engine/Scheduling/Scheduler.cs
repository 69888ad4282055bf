using System.Collections;

namespace Brickoven.Engine.Scheduling;

/// <summary>What a timed sequence yields to wait. <c>null</c> waits one frame.</summary>
public sealed class Wait
{
    internal readonly double Seconds_;
    internal readonly bool Real;

    private Wait(double seconds, bool real)
    {
        Seconds_ = seconds;
        Real = real;
    }

    /// <summary>Waits game time (scaled by the time scale).</summary>
    public static Wait Seconds(double seconds) => new(seconds, false);

    /// <summary>Waits wall-clock time (unaffected by the time scale).</summary>
    public static Wait RealSeconds(double seconds) => new(seconds, true);
}

/// <summary>A running timed sequence; stop it with <see cref="Stop"/>.</summary>
public sealed class Sequence
{
    internal Sequence(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    internal readonly Behaviour Owner;
    internal readonly IEnumerator Routine;
    internal double ResumeAt;
    internal bool ResumeOnReal;
    internal Sequence? WaitingFor;

    // The frame of the last yield: a sequence resumes on a later frame only, so "wait one frame"
    // works at a time scale of 0 and a zero wait never resumes in the frame it was asked.
    internal long YieldFrame;

    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}

/// <summary>
/// Delayed steps and timed sequences. Waits are frame-quantized: a wait resumes on the first frame at
/// or past its time. Everything belongs to a behaviour and ends when it is removed.
/// </summary>
public sealed class Scheduler
{
    // A tiny tolerance so that, say, 0.6 s at 60 frames a second is 36 frames and not 37
    // because of rounding in the accumulated clock.
    private const double Epsilon = 1e-7;

    private readonly World _world;
    private readonly List<DelayedStep> _delayed = new();
    private readonly List<Sequence> _sequences = new();

    private struct DelayedStep
    {
        public Behaviour Owner;
        public Action Step;
        public double Due;
        public bool Cancelled;
    }

    internal Scheduler(World world) => _world = world;

    public int DelayedCount
    {
        get
        {
            var n = 0;
            foreach (var d in _delayed) if (!d.Cancelled) n++;
            return n;
        }
    }

    public int SequenceCount
    {
        get
        {
            var n = 0;
            foreach (var s in _sequences) if (s.IsRunning) n++;
            return n;
        }
    }

    public void Delay(Behaviour owner, Action step, double delay) =>
        _delayed.Add(new DelayedStep { Owner = owner, Step = step, Due = _world.Time + Math.Max(0, delay) });

    public bool IsDelayed(Behaviour owner, Action step)
    {
        foreach (var d in _delayed)
            if (!d.Cancelled && d.Owner == owner && d.Step.Equals(step)) return true;
        return false;
    }

    public void CancelDelayed(Behaviour owner, Action step)
    {
        for (var i = 0; i < _delayed.Count; i++)
            if (_delayed[i].Owner == owner && _delayed[i].Step.Equals(step))
            {
                var d = _delayed[i];
                d.Cancelled = true;
                _delayed[i] = d;
            }
    }

    public Sequence Start(Behaviour owner, IEnumerator routine)
    {
        var seq = new Sequence(owner, routine);
        _sequences.Add(seq);
        Advance(seq);
        return seq;
    }

    public void StopSequencesOf(Behaviour owner)
    {
        foreach (var s in _sequences)
            if (s.Owner == owner) s.IsRunning = false;
    }

    public void StopAllOf(Behaviour owner)
    {
        StopSequencesOf(owner);
        for (var i = 0; i < _delayed.Count; i++)
            if (_delayed[i].Owner == owner)
            {
                var d = _delayed[i];
                d.Cancelled = true;
                _delayed[i] = d;
            }
    }

    internal void Clear()
    {
        foreach (var s in _sequences) s.IsRunning = false;
        _sequences.Clear();
        _delayed.Clear();
    }

    /// <summary>Runs the delayed steps and sequences whose wait is over.</summary>
    internal void Tick()
    {
        var now = _world.Time;
        // Steps added while running wait for a later frame, even with a zero delay.
        var count = _delayed.Count;
        for (var i = 0; i < count; i++)
        {
            var d = _delayed[i];
            if (d.Cancelled || d.Due > now + Epsilon) continue;
            d.Cancelled = true;
            _delayed[i] = d;
            if (d.Owner.IsRemoved || d.Owner.GameObject.IsDestroyed) continue;
            try
            {
                d.Step();
            }
            catch (Exception e)
            {
                // One failing step must not hold up the others of the frame.
                _world.ReportFault(d.Owner, e);
            }
        }
        _delayed.RemoveAll(static d => d.Cancelled);

        var real = _world.RealTime;
        count = _sequences.Count;
        for (var i = 0; i < count; i++)
        {
            var s = _sequences[i];
            if (!s.IsRunning) continue;
            if (s.Owner.IsRemoved || s.Owner.GameObject.IsDestroyed) { s.IsRunning = false; continue; }
            if (_world.FrameCount <= s.YieldFrame) continue;
            if (s.WaitingFor != null)
            {
                if (s.WaitingFor.IsRunning) continue;
                s.WaitingFor = null;
            }
            else if ((s.ResumeOnReal ? real : now) + Epsilon < s.ResumeAt) continue;
            Advance(s);
        }
        _sequences.RemoveAll(static s => !s.IsRunning);
    }

    private void Advance(Sequence s)
    {
        bool more;
        try
        {
            more = s.Routine.MoveNext();
        }
        catch (Exception e)
        {
            s.IsRunning = false;
            _world.ReportFault(s.Owner, e);
            return;
        }
        if (!more || !s.IsRunning)
        {
            s.IsRunning = false;
            return;
        }
        s.YieldFrame = _world.FrameCount;
        switch (s.Routine.Current)
        {
            case Wait w:
                s.ResumeOnReal = w.Real;
                s.ResumeAt = (w.Real ? _world.RealTime : _world.Time) + w.Seconds_;
                break;
            case Sequence inner:
                s.WaitingFor = inner;
                break;
            default: // null or anything else: the next frame
                s.ResumeOnReal = false;
                s.ResumeAt = double.NegativeInfinity;
                break;
        }
    }
}
