using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace yvLockstep;

/// <summary>
/// View-side smoothing of a position sent once per simulated frame: each rendered frame shows the
/// position interpolated 0.12 s behind the estimated sender time, or extrapolated for at most
/// 0.1 s when nothing newer has arrived, blended 85 % of the way from what is shown now. Single
/// precision floats, view side only: nothing here feeds back into the simulation.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "View-side smoothing in floats; nothing here feeds back into the simulation.")]
public sealed class GGEPIE
{
    public const float InterpolationBackTime = 0.12f;
    public const float TimeCorrectionSpeed = 0.5f;
    public const float PositionLerpSpeed = 0.85f;
    public const float ExtrapolationTimeLimit = 0.1f;
    public const int MaxTimePower = 12;

    /// <summary>Shared by every instance; nothing is made up front.</summary>
    public static readonly InstancePool<State> StatePool = new(0);

    public readonly float MaxLocalTime = 1 << MaxTimePower;
    public readonly float MinTimePrecision = 1f / (1 << MaxTimePower);

    private readonly Queue<State> _unhandledStates = new();
    private int _frameRate;
    private State?[] _stateBuffer = [];
    private int _stateCount;
    private State _targetTempState = new();
    private int _receivedStateCount;
    private float _approximateTime;
    private float _lastTimeWhenApproximateTimeWasSet;
    private float _timeSpentExtrapolating;
    private bool _extrapolatedLastFrame;
    private bool _triedToExtrapolatedTooFar;

    internal int bufferLength => _stateBuffer.Length;

    /// <summary>Starts over for a sender of <paramref name="frameRate"/> positions per second.</summary>
    public void Reset(int frameRate)
    {
        _frameRate = frameRate;
        _stateBuffer = new State?[System.Math.Max(30, (2 * (int)(frameRate * InterpolationBackTime)) + 2)];
        _stateCount = 0;
        _targetTempState = StatePool.Get();
        _unhandledStates.Clear();
        _receivedStateCount = 0;
        _approximateTime = 0;
        _lastTimeWhenApproximateTimeWasSet = 0;
        _timeSpentExtrapolating = 0;
    }

    public void SendPosition(float senderTime, Vector3 position)
    {
        var state = StatePool.Get();
        state.Position = position;
        state.Timestamp = senderTime;
        _unhandledStates.Enqueue(state);
    }

    /// <summary>Takes in every state sent since the last call, oldest first.</summary>
    public void ReceivePosition(float receiverTime)
    {
        while (_unhandledStates.Count > 0)
        {
            var state = _unhandledStates.Dequeue();
            state.ReceivedTimestamp = receiverTime;
            if (_receivedStateCount < _frameRate)
            {
                _receivedStateCount++;
            }

            AddPosition(state);
        }
    }

    /// <summary>Puts a state in front of the buffer, dropping the oldest when the buffer is full.</summary>
    public void AddPosition(State state)
    {
        int last = _stateBuffer.Length - 1;
        if (last < 0)
        {
            throw new InvalidOperationException("GGEPIE.Reset must run before positions arrive.");
        }

        if (_stateBuffer[last] is { } dropped)
        {
            StatePool.Recycle(dropped);
        }

        Array.Copy(_stateBuffer, 0, _stateBuffer, 1, last);
        _stateBuffer[0] = state;
        _stateCount = System.Math.Min(_stateCount + 1, _stateBuffer.Length);
    }

    public Vector3 ReadPosition(float receiverTime, float frameDeltaTime, Vector3 displayedPosition)
    {
        AdjustTime(receiverTime, frameDeltaTime);
        return ApplyInterpolationOrExtrapolation(receiverTime, frameDeltaTime, displayedPosition);
    }

    public float GetApproximateTime(float receiverTime) => _approximateTime + receiverTime - _lastTimeWhenApproximateTimeWasSet;

    public void SetApproximateTime(float approximateTime, float receiverTime)
    {
        _approximateTime = approximateTime;
        _lastTimeWhenApproximateTimeWasSet = receiverTime;
    }

    // Until a second's worth of states has arrived the estimate follows the measurement; after that
    // it moves towards it by at most one step per frame, so a late packet does not jerk the view.
    private void AdjustTime(float receiverTime, float frameDeltaTime)
    {
        var newest = _stateBuffer.Length > 0 ? _stateBuffer[0] : null;
        if (newest is null)
        {
            return;
        }

        float measured = newest.Timestamp + (receiverTime - newest.ReceivedTimestamp);
        if (_receivedStateCount >= _frameRate)
        {
            float step = System.Math.Max(MinTimePrecision, frameDeltaTime * TimeCorrectionSpeed);
            float running = GetApproximateTime(receiverTime);
            if (System.Math.Abs(running - measured) >= step)
            {
                measured = measured > running ? running + step : running - step;
            }
        }

        SetApproximateTime(measured, receiverTime);
    }

    private Vector3 ApplyInterpolationOrExtrapolation(float receiverTime, float frameDeltaTime, Vector3 displayedPosition)
    {
        if (_stateCount == 0)
        {
            return displayedPosition;
        }

        if (!_extrapolatedLastFrame)
        {
            _targetTempState.Reset();
        }

        _triedToExtrapolatedTooFar = false;
        if (_stateCount == 1)
        {
            _targetTempState.CopyFrom(_stateBuffer[0]!);
        }
        else
        {
            float t = GetApproximateTime(receiverTime) - InterpolationBackTime;
            if (t < _stateBuffer[0]!.Timestamp)
            {
                Interpolate(t);
                _extrapolatedLastFrame = false;
            }
            else
            {
                _triedToExtrapolatedTooFar = !Extrapolate(t, frameDeltaTime);
                _extrapolatedLastFrame = true;
            }
        }

        // A refused extrapolation holds the view exactly where it stopped.
        if (_triedToExtrapolatedTooFar)
        {
            return _targetTempState.Position;
        }

        return displayedPosition + ((_targetTempState.Position - displayedPosition) * PositionLerpSpeed);
    }

    private void Interpolate(float t)
    {
        int i = 0;
        while (i < _stateCount && _stateBuffer[i]!.Timestamp > t)
        {
            i++;
        }

        if (i == _stateCount)
        {
            i = _stateCount - 1;
        }

        var from = _stateBuffer[i]!;
        var to = _stateBuffer[i == 0 ? 0 : i - 1]!;
        float span = to.Timestamp - from.Timestamp;

        // Two states stamped alike leave nothing to blend between.
        State.Lerp(_targetTempState, from, to, span == 0 ? 0 : (t - from.Timestamp) / span);
    }

    private bool Extrapolate(float t, float frameDeltaTime)
    {
        var newest = _stateBuffer[0]!;
        if (!_extrapolatedLastFrame || _targetTempState.Timestamp < newest.Timestamp)
        {
            _targetTempState.CopyFrom(newest);
            _timeSpentExtrapolating = 0;
        }

        Vector3 velocity = Vector3.Zero;
        if (_stateCount >= 2)
        {
            var previous = _stateBuffer[1]!;
            float span = newest.Timestamp - previous.Timestamp;
            if (span != 0)
            {
                velocity = (newest.Position - previous.Position) / span;
            }
        }

        if (_timeSpentExtrapolating > ExtrapolationTimeLimit)
        {
            return false;
        }

        if (System.Math.Abs(velocity.X) < 0.01f && System.Math.Abs(velocity.Y) < 0.01f && System.Math.Abs(velocity.Z) < 0.01f)
        {
            return false;
        }

        float step = _timeSpentExtrapolating != 0 ? frameDeltaTime : t - _targetTempState.Timestamp;
        _timeSpentExtrapolating += step;
        _targetTempState.Position += velocity * step;
        return true;
    }

    /// <summary>A timestamped position; pooled, and cleared whenever it is taken from the pool.</summary>
    public sealed class State : IPoolable
    {
        public float Timestamp;
        public float ReceivedTimestamp;
        public Vector3 Position;

        /// <summary>Position and timestamp blended from from to to, t clamped to [0, 1]; the received time is left alone.</summary>
        public static State Lerp(State target, State from, State to, float t)
        {
            t = System.Math.Clamp(t, 0f, 1f);
            target.Position = from.Position + ((to.Position - from.Position) * t);
            target.Timestamp = from.Timestamp + ((to.Timestamp - from.Timestamp) * t);
            return target;
        }

        public void Reset()
        {
            Timestamp = 0;
            ReceivedTimestamp = 0;
            Position = Vector3.Zero;
        }

        public void CopyFrom(State other)
        {
            Timestamp = other.Timestamp;
            ReceivedTimestamp = other.ReceivedTimestamp;
            Position = other.Position;
        }

        void IPoolable.OnAwakenFromPool() => Reset();

        void IPoolable.OnReturnToPool()
        {
        }
    }
}
