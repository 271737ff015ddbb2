using Lanesplit.Engine;

namespace Lanesplit.Ride.Cameras;

/// <summary>A photo flash on the F key: a white full-screen image fades in and out, a light (when
/// there is one) blinks, and the shutter sounds. A key press during a flash does nothing.</summary>
public sealed class CamerCaptureFlashLight : Component
{
    public Image? flashImage;
    public float flashDuration = 0.15f;
    public Light? cameraFlashLight;
    public float lightFlashIntensity = 6f;
    public float lightFadeTime = 0.2f;
    public AudioSource? shutterSound;
    public bool isFlashing;

    protected override void Start()
    {
        if (flashImage is not null) flashImage.Color = new Color(1f, 1f, 1f, 0f);
        if (cameraFlashLight is not null) cameraFlashLight.Intensity = 0f;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F) && !isFlashing) Flash();
    }

    public void Flash()
    {
        isFlashing = true;
        shutterSound?.Play();
        if (flashImage is { } image)
        {
            Tween.Kill(image);
            image.Color = new Color(1f, 1f, 1f, 0f);
            image.TweenFade(1f, flashDuration).OnComplete(() => image.TweenFade(0f, flashDuration));
        }
        if (cameraFlashLight is { } light)
        {
            light.Intensity = 0f;
            Tween.To(() => light.Intensity, v => light.Intensity = v, lightFlashIntensity, 0.05f).SetTarget(light)
                .OnComplete(() => Tween.To(() => light.Intensity, v => light.Intensity = v, 0f, lightFadeTime).SetTarget(light)
                    .OnComplete(() => isFlashing = false));
        }
        else isFlashing = false;
    }
}
