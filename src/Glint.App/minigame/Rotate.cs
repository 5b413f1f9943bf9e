using Glint.Engine;

namespace Glint.App.Minigame;

/// <summary>A decoration that spins about the vertical at 100 degrees a second, keeping the tilt it started with.</summary>
internal sealed class Rotate : Behaviour
{
    public const float DegreesPerSecond = 100f;

    public Vector3 angle;

    protected override void Start() => angle = transform.localEulerAngles;

    protected override void Update()
    {
        angle.y = (angle.y + DegreesPerSecond * Time.deltaTime) % 360f;
        transform.localEulerAngles = angle;
    }
}
