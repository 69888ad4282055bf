using Microsoft.Xna.Framework;

namespace Brickoven.Desktop.Drawing;

/// <summary>
/// What the back buffer still holds when a frame starts. Many drivers hand back, after a present, the
/// buffer with an earlier frame still in it: the last one (age 1, software OpenGL under X does this) or
/// the one before it (age 2, two buffers taking turns). Where that is so, a frame need only draw what
/// changed since the frame the buffer holds, and no copy of a whole kept picture is needed. Nothing
/// promises it, so it is found out by looking, and checked again every frame:
/// <list type="bullet">
/// <item>While it is not known (at the start, after a resize, after a surprise) each frame is drawn
/// whole and leaves a marker pixel, a colour of its own, in the top left corner. The next frame reads
/// the corner before drawing: the last marker means age 1, the one before it age 2. The same answer
/// <see cref="VotesToDecide"/> times in a row decides; after <see cref="ProbeFrames"/> frames without
/// one the buffer is taken to keep nothing until the next resize.</item>
/// <item>Once known, the first <c>age</c> frames are still drawn whole (every buffer in turn holds a
/// marker), then each frame reads back one pixel it drew, and the next frame that draws into the same
/// buffer reads it again before drawing. Any difference and the buffer is not trusted any more: it is
/// looked at again from the start.</item>
/// </list>
/// Reading and writing pixels is the caller's (the graphics device); this keeps the reasoning.
/// </summary>
internal sealed class BackBufferMemory
{
    public const int VotesToDecide = 3;
    public const int ProbeFrames = 12;

    /// <summary>Where markers go: the first pixel, in the letterbox bar or the scene's own corner.</summary>
    public static readonly Point MarkerSpot = Point.Zero;

    private readonly bool _allowed;
    private int _age;
    private int _probeFrame;
    private int _vote, _votes;
    private int _wholeFramesLeft;
    private readonly (Point Spot, Color Value, bool Taken)[] _samples = new (Point, Color, bool)[2];
    private int _presents;
    private bool _toldNothingKept;

    /// <param name="allowed">False: never trust the back buffer (every frame goes through the caller's own kept picture).</param>
    public BackBufferMemory(bool allowed = true)
    {
        _allowed = allowed;
        _probeFrame = allowed ? 0 : ProbeFrames;
    }

    /// <summary>
    /// How many frames back the buffer's picture is (1 or 2) when the frame about to be drawn may draw
    /// only what changed since then; 0 when it must be drawn whole or the buffer keeps nothing.
    /// </summary>
    public int TrustedAge => _age > 0 && _wholeFramesLeft == 0 ? _age : 0;

    /// <summary>True while the frame about to be drawn helps find out what the buffer keeps (it is drawn whole).</summary>
    public bool Looking => _allowed && _age == 0 && _probeFrame < ProbeFrames;

    /// <summary>True when the buffer is known to keep nothing (or may not be trusted): a kept picture of the caller's must be used.</summary>
    public bool KeepsNothing => _age == 0 && !Looking;

    /// <summary>A line for the log when the last <see cref="BeforeDraw"/> found something out, else null.</summary>
    public string? Finding { get; private set; }

    /// <summary>The window changed size, the device was reset: whatever was found no longer holds.</summary>
    public void Forget()
    {
        if (!_allowed) return;
        _age = 0;
        _probeFrame = 0;
        _vote = _votes = 0;
        _wholeFramesLeft = 0;
        _samples[0] = _samples[1] = default;
        _toldNothingKept = false;
    }

    /// <summary>
    /// Before anything of the frame is drawn: reads what the buffer holds where the frames before left
    /// something to find, and settles what <see cref="TrustedAge"/> and <see cref="Looking"/> say for it.
    /// </summary>
    public void BeforeDraw(Func<Point, Color> read)
    {
        Finding = null;
        if (_age > 0)
        {
            if (_wholeFramesLeft > 0) _wholeFramesLeft--;
            // The frame this buffer holds was presented age presents ago; its sample sits where it was taken.
            ref var sample = ref _samples[(_presents - _age + 3) % 2];
            if (sample.Taken && read(sample.Spot) != sample.Value)
            {
                Forget();
                Finding = "The back buffer did not hold the frame it held before; looking again at what it keeps";
            }
            return;
        }
        if (_allowed && _probeFrame == ProbeFrames && !_toldNothingKept)
        {
            _toldNothingKept = true;
            Finding = "The back buffer keeps no frame to draw on: frames draw what changed into a kept picture of their own";
        }
        if (!Looking || _probeFrame == 0) return;
        var found = read(MarkerSpot);
        var vote = found == Marker(_probeFrame - 1) ? 1 : _probeFrame >= 2 && found == Marker(_probeFrame - 2) ? 2 : 0;
        _votes = vote != 0 && vote == _vote ? _votes + 1 : vote != 0 ? 1 : 0;
        _vote = vote;
        if (_votes < VotesToDecide) return;
        _age = vote;
        Finding = vote == 1
            ? "The back buffer keeps the last frame: frames draw only what changed onto it"
            : "The back buffer comes back with the frame before the last: frames draw what changed in both onto it";
        // This frame and the next age - 1 are drawn whole, so that no buffer keeps a marker.
        _wholeFramesLeft = vote;
        _samples[0] = _samples[1] = default;
    }

    /// <summary>
    /// After the frame is complete, just before it is presented: a marker while looking, else one pixel
    /// of what was drawn (<paramref name="sampleSpot"/>, somewhere the frame drew) remembered to check.
    /// </summary>
    public void AfterDraw(Func<Point, Color> read, Action<Point, Color> write, Point sampleSpot)
    {
        _presents++;
        if (Looking)
        {
            write(MarkerSpot, Marker(_probeFrame));
            _probeFrame++;
            return;
        }
        ref var sample = ref _samples[_presents % 2];
        sample = _age > 0 ? (sampleSpot, read(sampleSpot), true) : default;
    }

    /// <summary>A colour for each probe frame, all different, none a likely colour of the picture.</summary>
    public static Color Marker(int frame) => new((byte)(37 + frame * 53), (byte)(201 - frame * 29), (byte)(113 + frame * 71), (byte)255);
}
