using System.Collections;
using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Tweening;

namespace Brickoven.Game.Interaction;

/// <summary>
/// Eases the camera to a new centre and zoom together. A step uses it when its work is done and the
/// view it ended on shows only part of what the child built.
/// </summary>
public static class CameraFraming
{
    public static void FrameView(this Behaviour b, Vector2 centre, float zoom, float seconds)
    {
        var camera = b.FindRequired("ZorvCamera");
        Tween.MoveTo(camera, x: centre.X, y: centre.Y, time: seconds, ease: Ease.EaseInOutSine);
        b.StartSequence(ZoomTo(camera.Require<Camera>(), zoom, seconds));
    }

    private static IEnumerator ZoomTo(Camera camera, float to, float seconds)
    {
        var from = camera.Zoom;
        var start = camera.World.Time;
        while (camera.World.Time - start < seconds)
        {
            var t = (float)((camera.World.Time - start) / seconds);
            camera.Zoom = from + (to - from) * Easing.Evaluate(Ease.EaseInOutSine, t);
            yield return null;
        }
        camera.Zoom = to;
    }
}
