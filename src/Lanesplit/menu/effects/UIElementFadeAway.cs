using Lanesplit.Engine;

namespace Lanesplit.Menu.Effects;

/// <summary>Fades its image out over <see cref="delay"/> seconds, then hides its object (ready to show again).</summary>
public class UIElementFadeAway : Component
{
    public float delay;
    protected float _timeElapsed;
    protected Image? _image;
    protected Color _imageColor;

    protected override void Awake()
    {
        _image = GetComponent<Image>();
        if (_image is not null) _imageColor = _image.Color;
    }

    protected override void Update()
    {
        if (delay > _timeElapsed)
        {
            float alpha = 1f - _timeElapsed / delay;
            _timeElapsed += Time.Delta;
            if (_image is not null) _image.Color = new Color(_imageColor.R, _imageColor.G, _imageColor.B, alpha);
            Fading();
            return;
        }
        _timeElapsed = 0f;
        Finished();
        GameObject.SetActive(false);
    }

    /// <summary>Each frame of the fade.</summary>
    protected virtual void Fading() { }

    /// <summary>At the end, before the object hides.</summary>
    protected virtual void Finished() { }
}
