using Brickoven.Autoplay.Keys;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Brickoven.Desktop.Window;

/// <summary>
/// Gamepads, read once an update through MonoGame (SDL's game controllers): the D-pad and the left
/// stick move the ring, the shoulder buttons go round it, A acts and B is Back. With one switch every
/// button acts. A pad plugged in during play is read from its next update on; one pulled out lets
/// go of whatever it held, as if its buttons came up.
/// </summary>
internal sealed class Gamepads(bool oneSwitch, Action<PlayKey, bool> key, Action<bool> back)
{
    /// <summary>Every button acts (the grown-ups' page may switch it while the game runs).</summary>
    public bool OneSwitch { get; set; } = oneSwitch;

    private const float StickPush = 0.5f;

    private static readonly (Buttons Button, PlayKey Key)[] Moves =
    {
        (Buttons.DPadUp, PlayKey.Up), (Buttons.DPadDown, PlayKey.Down), (Buttons.DPadLeft, PlayKey.Left), (Buttons.DPadRight, PlayKey.Right),
        (Buttons.LeftThumbstickUp, PlayKey.Up), (Buttons.LeftThumbstickDown, PlayKey.Down),
        (Buttons.LeftThumbstickLeft, PlayKey.Left), (Buttons.LeftThumbstickRight, PlayKey.Right),
        (Buttons.LeftShoulder, PlayKey.Previous), (Buttons.RightShoulder, PlayKey.Next),
    };

    private static readonly Buttons[] AnyButton =
    {
        Buttons.A, Buttons.B, Buttons.X, Buttons.Y, Buttons.Start, Buttons.Back, Buttons.LeftShoulder, Buttons.RightShoulder,
        Buttons.LeftStick, Buttons.RightStick, Buttons.DPadUp, Buttons.DPadDown, Buttons.DPadLeft, Buttons.DPadRight,
    };

    private readonly HashSet<Buttons>[] _down = Enumerable.Range(0, 4).Select(_ => new HashSet<Buttons>()).ToArray();
    private readonly bool[] _actDown = new bool[4];

    public void Poll()
    {
        for (var i = 0; i < _down.Length; i++)
        {
            GamePadState state;
            try
            {
                state = GamePad.GetState((PlayerIndex)i, GamePadDeadZone.Circular);
            }
            catch (Exception)
            {
                // No controller support on this system: nothing to read.
                return;
            }
            Read(i, state.IsConnected ? state : default);
        }
    }

    internal void Read(int pad, GamePadState state)
    {
        var was = _down[pad];
        bool Edge(Buttons b, out bool down)
        {
            down = b switch
            {
                Buttons.LeftThumbstickUp => state.ThumbSticks.Left.Y > StickPush,
                Buttons.LeftThumbstickDown => state.ThumbSticks.Left.Y < -StickPush,
                Buttons.LeftThumbstickLeft => state.ThumbSticks.Left.X < -StickPush,
                Buttons.LeftThumbstickRight => state.ThumbSticks.Left.X > StickPush,
                _ => state.IsButtonDown(b),
            };
            if (down == was.Contains(b)) return false;
            if (down) was.Add(b);
            else was.Remove(b);
            return true;
        }

        if (OneSwitch)
        {
            var any = false;
            foreach (var b in AnyButton)
            {
                Edge(b, out var d);
                any |= d;
            }
            SetAct(pad, any);
            return;
        }
        foreach (var (b, k) in Moves)
            if (Edge(b, out var d) && d) key(k, true);
        if (Edge(Buttons.A, out var a)) SetAct(pad, a);
        if (Edge(Buttons.B, out var bDown)) back(bDown);
    }

    private void SetAct(int pad, bool down)
    {
        if (_actDown[pad] == down) return;
        _actDown[pad] = down;
        key(PlayKey.Act, down);
    }
}
