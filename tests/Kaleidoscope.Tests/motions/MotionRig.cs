using System.Numerics;
using Engine.Core;
using Kaleidoscope.Scenes;
using Kaleidoscope.Tests.TestSupport;
using Kaleidoscope.UI;

namespace Kaleidoscope.Tests.Motions;

/// <summary>The headless app past its start step with every automatic motion off and the view centred.</summary>
sealed class MotionRig : IDisposable
{
    public readonly TestApp App = new(seed: 1);
    public kaleidoscope_manager M => App.Manager;
    public ui_controller Ui => App.Ui;
    public Transform Rotation => M._kaleidoscope_view_rotation.Transform;
    public Transform Scale => M._kaleidoscope_view_scale.Transform;
    public Transform Move => M._kaleidoscope_view_move.Transform;
    public const float Dt = 1f / 60f;

    public MotionRig()
    {
        // Loading work lands in the same frame every run, so the seeded draws of the motions and of the
        // beads come in the same order however loaded the machine is.
        App.Host.SettleWorkers = TimeSpan.FromSeconds(5);
        App.Frames(1);
        Ui._state_auto_rotation_is_on = false;
        Ui._state_auto_zoom_is_on = false;
        Ui._state_auto_move_is_on = false;
        App.Frames(2);
        Rotation.LocalRotation = Quaternion.Identity;
        Scale.LocalScale = Vector3.One;
        Move.LocalPosition = Vector3.Zero;
    }

    /// <summary>Turn of the rotation node about z, degrees in (−180, 180].</summary>
    public float Angle
    {
        get
        {
            float z = MathUtil.ToEulerDegrees(Rotation.LocalRotation).Z;
            return z > 180f ? z - 360f : z;
        }
    }

    public float ScaleX => Scale.LocalScale.X;
    public Vector3 Position => Move.LocalPosition;

    public void Frame() => App.Host.RunFrame();
    public void Frames(int n) => App.Frames(n);

    /// <summary>Runs one frame with the action done at its start, as the interface or a gesture would.</summary>
    public void FrameWith(Action action)
    {
        void Once()
        {
            App.Game.RemoveEarlyFrameStep(EarlyFramePhase.InterfaceEvents, Once);
            action();
        }
        App.Game.AddEarlyFrameStep(EarlyFramePhase.InterfaceEvents, Once);
        Frame();
    }

    public void SetMode(string mode, bool on, float level)
    {
        switch (mode)
        {
            case "rotate": Ui._state_auto_rotation_is_on = on; Ui._state_auto_rotation_normalized = level; break;
            case "scale": Ui._state_auto_zoom_is_on = on; Ui._state_auto_zoom_normalized = level; break;
            case "move": Ui._state_auto_move_is_on = on; Ui._state_auto_move_normalized = level; break;
            default: throw new ArgumentException(mode);
        }
    }

    public int Cycles(string mode) => mode switch
    {
        "rotate" => M.RotationCycle.cycles,
        "scale" => M.ZoomCycle.cycles,
        "move" => M.MoveCycle.cycles,
        _ => throw new ArgumentException(mode),
    };

    public void Dispose() => App.Dispose();
}
