using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// A desk fan that blows the bottle along +X once it flies into the fan's stream: full power at the fan, falling
/// linearly to nothing at <see cref="maxDistance"/> downstream, where the fan lets go of it for good.
/// </summary>
public sealed class DeskFanBlow : MonoBehaviour
{
    public float maxDistance = 2.0f;
    public float blowPower = 10.0f;
    public Transform? trackingBottle;
    public Rigidbody? bodyBottle;
    public ParticleEmitter? windBlowParticles;

    protected override void OnEnable() => windBlowParticles?.Play();

    protected override void OnDisable()
    {
        if (windBlowParticles != null) windBlowParticles.Stop();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!PropContact.IsBottle(other)) return;
        trackingBottle = other.transform;
        bodyBottle = other.GetComponentInParent<Rigidbody>();
        var host = AdsController.instance_ads;
        host?.soundPlay_once(host.fan_clip);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!PropContact.IsBottle(other)) return;
        AdsController.instance_ads?.SoundSource?.Stop();
    }

    protected override void FixedUpdate()
    {
        if (trackingBottle == null) return;
        float p = Power(trackingBottle.position.X, transform.position.X, maxDistance);
        if (p < 0f)
        {
            trackingBottle = null;
            return;
        }
        bodyBottle?.AddForce(new Vector3(blowPower * p, 0f, 0f), ForceMode.Acceleration);
    }

    /// <summary>1 at the fan, 0 at <paramref name="maxDistance"/> downstream, above 1 behind the fan (no clamp).</summary>
    public static float Power(float bottleX, float fanX, float maxDistance) =>
        (float)(1.0 - ((double)bottleX - fanX) / maxDistance);
}
