using AutoFare.Engine.Animation;
using AutoFare.Engine.Core;
using AutoFare.Engine.Scenes;

namespace AutoFare.Wheel.FortuneWheel;

/// <summary>The pointer: pins entering its trigger volume flick the pin ("isPlay") and name the piece in the header.</summary>
public sealed class Stopper : Component
{
    public const string PinTag = "PinPoint";

    public Animator? anim;

    /// <summary>The pin's drawn deflection in degrees, a spring that follows "isPlay".</summary>
    public float PinAngle { get; private set; }
    float pinVelocity;

    protected override void Start() => anim = GetComponent<Animator>();

    public void OnPinEnter(PinCollider2D other)
    {
        if (!other.GameObject.CompareTag(PinTag)) return;
        anim?.SetBool("isPlay", true);
        var piece = other.Transform.Parent?.GameObject.GetComponent<PieceObject>();
        var wheel = GameController.ins;
        if (piece is null || wheel is null) return;
        if (wheel.rewardImageHeader is not null) wheel.rewardImageHeader.Sprite = piece.rewardIcon?.Sprite;
        if (wheel.rewardTextHeader is not null && piece.rewardAmount is not null) wheel.rewardTextHeader.Content = piece.rewardAmount.Content;
    }

    public void OnPinExit(PinCollider2D other)
    {
        if (!other.GameObject.CompareTag(PinTag)) return;
        anim?.SetBool("isPlay", false);
    }

    protected override void Update()
    {
        // Pushed aside while a pin passes, then springs back with a little overshoot.
        var target = anim?.GetBool("isPlay") == true ? 28f : 0f;
        var dt = MathF.Min(Time.DeltaTime, 1f / 30f);
        pinVelocity += ((target - PinAngle) * 900f - pinVelocity * 22f) * dt;
        PinAngle += pinVelocity * dt;
    }
}
