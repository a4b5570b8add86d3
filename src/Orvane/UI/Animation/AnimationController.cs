namespace Orvane.UI.Animation;

using Orvane.Reactive;

/// <summary>
/// A progress value between 0 and 1 with a direction, advanced once per frame by its owner.
/// Views subscribe to <see cref="Progress"/> and map it through an interval and an easing.
/// </summary>
/// <remarks>
/// In the frame that ends a run, progress subscribers receive the raw overshoot first and then
/// the clamped end value; the status changes after that. Every assignment notifies, also an
/// unchanged one. <see cref="Update"/> allocates nothing.
/// </remarks>
public sealed class AnimationController
{
    private readonly Variable<float> _data;
    private readonly Variable<AnimationStatus> _status;
    private readonly float _initialValue;
    private readonly float _forwardDuration;
    private readonly float _reverseDuration;

    /// <summary>Creates a <see cref="AnimationStatus.Dismissed"/> controller at <paramref name="initialValue"/>.</summary>
    /// <param name="initialValue">The progress at creation and after <see cref="ResetToInitialValue"/>.</param>
    /// <param name="forwardDuration">Seconds for a full run from 0 to 1; positive.</param>
    /// <param name="reverseDuration">Seconds for a full run from 1 to 0; positive.</param>
    public AnimationController(float initialValue, float forwardDuration, float reverseDuration)
    {
        if (!(forwardDuration > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(forwardDuration), forwardDuration, "A duration must be positive.");
        }

        if (!(reverseDuration > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(reverseDuration), reverseDuration, "A duration must be positive.");
        }

        _initialValue = initialValue;
        _forwardDuration = forwardDuration;
        _reverseDuration = reverseDuration;
        _data = new Variable<float>(initialValue);
        _status = new Variable<AnimationStatus>(AnimationStatus.Dismissed);
    }

    /// <summary>The direction of a controller.</summary>
    public enum AnimationStatus
    {
        Dismissed = 0,
        Forward = 1,
        Reverse = 2,
        Completed = 3,
    }

    /// <summary>The progress; subscribers get the current value at once, then every assignment.</summary>
    public IReadableData<float> Progress => _data;

    /// <summary>The status stream; subscribers get the current status at once, then every assignment.</summary>
    public IObservable<AnimationStatus> Status => _status;

    public AnimationStatus CurrentStatus => _status.Value;

    /// <summary>The largest reverse duration among <paramref name="controllers"/> (at least one).</summary>
    public static float MaxReverseDuration(params ReadOnlySpan<AnimationController> controllers)
    {
        if (controllers.IsEmpty)
        {
            throw new ArgumentException("At least one controller is needed.", nameof(controllers));
        }

        var max = controllers[0]._reverseDuration;
        foreach (var controller in controllers[1..])
        {
            max = MathF.Max(max, controller._reverseDuration);
        }

        return max;
    }

    /// <summary>Runs towards 1 from the current progress, starting with the next <see cref="Update"/>.</summary>
    public void Forward() => _status.Value = AnimationStatus.Forward;

    /// <summary>Runs towards 0 from the current progress, starting with the next <see cref="Update"/>.</summary>
    public void Reverse() => _status.Value = AnimationStatus.Reverse;

    public void Forward(float from)
    {
        _data.Value = from;
        _status.Value = AnimationStatus.Forward;
    }

    public void Reverse(float from)
    {
        _data.Value = from;
        _status.Value = AnimationStatus.Reverse;
    }

    /// <summary>Stops any run: progress back to the initial value, status <see cref="AnimationStatus.Dismissed"/>.</summary>
    public void ResetToInitialValue()
    {
        _data.Value = _initialValue;
        _status.Value = AnimationStatus.Dismissed;
    }

    /// <summary>
    /// Advances the progress by one frame of <paramref name="deltaTime"/> seconds (scaled time). A
    /// direction (or a reset) asked for by a progress subscriber during this call stands: the run
    /// that ends in this frame then does not overwrite it with its end status.
    /// </summary>
    public void Update(float deltaTime)
    {
        switch (_status.Value)
        {
            case AnimationStatus.Forward:
                var advanced = _data.Value + (deltaTime / _forwardDuration);
                _data.Value = advanced;
                if (advanced >= 1f)
                {
                    End(AnimationStatus.Forward, advanced, 1f, AnimationStatus.Completed);
                }

                break;
            case AnimationStatus.Reverse:
                var receded = _data.Value - (deltaTime / _reverseDuration);
                _data.Value = receded;
                if (receded <= 0f)
                {
                    End(AnimationStatus.Reverse, receded, 0f, AnimationStatus.Dismissed);
                }

                break;
            case AnimationStatus.Dismissed:
            case AnimationStatus.Completed:
            default:
                break;
        }
    }

    // A subscriber that changed the status or the progress on the overshoot or on the end value has
    // started something else: its request stands. A new direction alone starts from the end value.
    private void End(AnimationStatus running, float overshoot, float end, AnimationStatus ended)
    {
        if (_status.Value != running || _data.Value != overshoot)
        {
            if (_data.Value == overshoot)
            {
                _data.Value = end;
            }

            return;
        }

        _data.Value = end;
        if (_status.Value == running && _data.Value == end)
        {
            _status.Value = ended;
        }
    }
}
