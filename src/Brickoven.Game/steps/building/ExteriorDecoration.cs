using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Physics;
using Brickoven.Game.Interaction;

namespace Brickoven.Game.Steps;

/// <summary>
/// The tip of a paint brush or roller ("BrushCollider", a trigger child of the tool). On every physics
/// step while it overlaps "Wall", the wall's paint layer gains 0.005 alpha and "PaintSound" plays;
/// once the wall is fully painted its collider goes off and the sound stops. Leaving the wall stops
/// the sound. Any scene with a "Wall", a "PaintSound" and a tool tip named "BrushCollider" can use it.
/// </summary>
public sealed class BrushCollider : Behaviour
{
    public const string TipName = "BrushCollider";
    public const string WallName = "Wall";
    public const string PaintSoundName = "PaintSound";
    public const float PaintStep = 0.005f;

    // The engine reports the first overlapping step as an enter and the following ones as stays;
    // both are overlapping steps, so both paint (from alpha 0 the wall is full on the 201st).
    protected override void OnTriggerEnter(BoxCollider other) => WhileOverlapping(other);

    protected override void OnTriggerStay(BoxCollider other) => WhileOverlapping(other);

    protected override void OnTriggerExit(BoxCollider other)
    {
        if (!Touches(other)) return;
        this.StopAudio(PaintSoundName);
    }

    private void WhileOverlapping(BoxCollider other)
    {
        if (!Touches(other)) return;
        var wall = other.GameObject.Require<Sprite>();
        if (!(wall.Alpha < 1f))
        {
            other.Enabled = false;
            this.StopAudio(PaintSoundName);
            return;
        }
        if (!this.IsAudioPlaying(PaintSoundName)) this.PlayAudio(PaintSoundName);
        wall.SetWhite(wall.Alpha + PaintStep);
    }

    private bool Touches(BoxCollider other) => Name == TipName && other.GameObject.Name == WallName;
}
