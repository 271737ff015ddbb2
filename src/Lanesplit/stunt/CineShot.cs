using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>One shot of a scene-by-scene intro: the object that plays it, where the camera sits and its field of view.</summary>
[Serializable]
public sealed class CineShot
{
    public GameObject? Shot;
    public Transform? CamParent;
    public float FOV = 60f;
}
