using System.Numerics;
using Engine;
using Engine.UI;

namespace Pellam.Game;

/// <summary>
/// The draw ticket on the food: it pops in when the food appears, shows for a while (eating it
/// then scores more and keeps the tickets), wobbles harder near its end and pops out. A food
/// worth extra tickets shows them ("+N") and pulses. Its clock runs only while the round runs.
/// </summary>
public sealed class Ticket : Behaviour
{
    public const string ShowDurationKey = "pellam_ticket_show_duration";
    public const string DisappearDurationKey = "pellam_ticket_disappear_duration";
    public const float DefaultShowSeconds = 6;
    public const float DefaultDisappearSeconds = 3;

    /// <summary>Longest show a remote value may ask for.</summary>
    public const float MaxShowSeconds = 600;

    private float _lifeTime;
    private float _maxLifeTime;
    private float _ticketDisappearDuration;
    private bool _hasExtraValue;
    private int _shownExtra = -1;

    /// <summary>Degrees of the wobble at its strongest.</summary>
    public float MaxRotation { get; set; } = 25;

    /// <summary>Radians a second of the wobble.</summary>
    public float RotationSpeed { get; set; } = 14;

    /// <summary>The ticket's graphic (rotated and scaled).</summary>
    public RectTransform Sprite { get; set; } = null!;

    /// <summary>The food's own graphic, shown once the ticket has shrunk away.</summary>
    public Graphic RatSpriteRenderer { get; set; } = null!;

    public Label TicketText { get; set; } = null!;
    public IGameSdk Sdk { get; set; } = null!;
    public UIController GameScreen { get; set; } = null!;

    public bool IsVisible => _lifeTime < _maxLifeTime;

    /// <summary>Seconds the ticket still shows; 0 when hidden.</summary>
    public float TimeToHide => _maxLifeTime - _lifeTime;

    public float MaxLifeTime => _maxLifeTime;
    public float DisappearDuration => _ticketDisappearDuration;
    public bool HasExtraValue => _hasExtraValue;

    protected override void Awake()
    {
        // clamped: a negative show would lower the score on every eat, a huge one overflow it
        _maxLifeTime = Math.Clamp(Sdk.RemoteLong(ShowDurationKey) ?? DefaultShowSeconds, 0, MaxShowSeconds);
        _ticketDisappearDuration = Math.Clamp(Sdk.RemoteLong(DisappearDurationKey) ?? DefaultDisappearSeconds, 0, _maxLifeTime);
        _lifeTime = _maxLifeTime;
        UpdateAppearance();
    }

    /// <summary>A food was placed: the ticket starts showing (never for a player whose tickets are not shown).</summary>
    public void OnSpawnRat(int extraValue)
    {
        _lifeTime = Sdk.TicketsVisible ? 0 : _maxLifeTime;
        _hasExtraValue = extraValue > 0;
        if (_shownExtra != extraValue)
        {
            _shownExtra = extraValue;
            TicketText.Text = "+" + extraValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        TicketText.Enabled = _hasExtraValue;
        UpdateAppearance();
    }

    protected override void Update()
    {
        if (!GameScreen.IsInGame)
            return;
        _lifeTime = MathF.Min(_lifeTime + Time.DeltaTime, _maxLifeTime);
        UpdateAppearance();
    }

    public void UpdateAppearance()
    {
        UpdateSpriteTransform();
        UpdateRatVisibility();
        UpdateTicketTextTransform();
    }

    /// <summary>0 → 1 over <paramref name="appearTime"/>, 1, then 1 → 0 over the last <paramref name="disappearTime"/> of the ticket's life.</summary>
    public float SlopeAnimation(float appearTime, float disappearTime)
    {
        if (_lifeTime < appearTime)
            return _lifeTime / appearTime;
        if (_lifeTime > _maxLifeTime - disappearTime)
            return (_maxLifeTime - _lifeTime) / disappearTime;
        return 1;
    }

    /// <summary>The back-out easing curve with overshoot 1.70158.</summary>
    public static float BackOut(float t)
    {
        var u = t - 1;
        return u * u * (2.70158f * u + 1.70158f) + 1;
    }

    public float TicketScale() => BackOut(SlopeAnimation(0.5f, 0.5f));

    private void UpdateSpriteTransform()
    {
        var running = Time.Time;
        var wobble = (1 - SlopeAnimation(0.5f, _ticketDisappearDuration)) * MaxRotation * MathF.Sin(running * RotationSpeed);
        Sprite.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, wobble * MathF.PI / 180f);
        var s = TicketScale();
        var xy = _hasExtraValue ? s * (1 + 0.1f * MathF.Sin(running * 2 * MathF.PI * 2)) : s;
        Sprite.LocalScale = new Vector3(xy, xy, s);
    }

    private void UpdateRatVisibility()
    {
        var show = TicketScale() < 0.5f;
        if (RatSpriteRenderer.Enabled != show)
            RatSpriteRenderer.Enabled = show;
    }

    private void UpdateTicketTextTransform()
    {
        var a = _lifeTime - 0.5f;
        var t = a < 0.3f ? a / 0.3f : a <= 0.9f ? 1 : (1.2f - a) / 0.3f;
        var scale = t >= 0 ? BackOut(MathF.Min(t, 1)) : 0;
        TicketText.Transform.LocalScale = new Vector3(scale, scale, scale);
    }
}
