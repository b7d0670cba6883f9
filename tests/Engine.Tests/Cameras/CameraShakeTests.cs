/*
 * Tests how CameraShake turns trauma into a moving view. Each test adds trauma, steps the host and
 * reads the camera's ViewAngles and ViewOffset, which affect the drawn pose but leave the
 * transform alone.
 */
using System.Numerics;
using Mintline.Engine;

namespace Engine.Tests;

public class CameraShakeTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();
    private readonly Camera _camera;
    private readonly CameraShake _shake;

    public CameraShakeTests()
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = new Vector3(1f, 2f, 3f);
        _camera = o.AddComponent<Camera>();
        _shake = o.AddComponent<CameraShake>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Trauma is held between 0 and 1 before it is squared: 0.3 gives 0.09, 2 counts as 1, and -1
    /// counts as 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.25f)]
    [InlineData(0.3f, 0.09f)]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    public void The_shake_grows_with_the_square_of_trauma_capped_at_one(float trauma, float amount)
    {
        _shake.AddTrauma(trauma);
        Assert.Equal(amount, _shake.Amount, 4);
    }

    [Fact]
    public void The_view_moves_within_its_caps_smoothly_and_only_the_drawn_pose_changes()
    {
        _shake.AddTrauma(1f);
        // Without decay the shake stays at full strength for all 300 frames, so the peaks can be
        // compared with the caps.
        _shake.Decay = 0f;
        var rotation = _camera.Transform.WorldRotation;
        float biggestAngle = 0f, biggestOffset = 0f, biggestStep = 0f;
        var last = Vector3.Zero;
        for (int i = 0; i < 300; i++)
        {
            _host.Step();
            var a = _camera.ViewAngles;
            biggestAngle = MathF.Max(biggestAngle, MathF.Max(MathF.Abs(a.X), MathF.Max(MathF.Abs(a.Y), MathF.Abs(a.Z))));
            biggestOffset = MathF.Max(biggestOffset, MathF.Max(MathF.Abs(_camera.ViewOffset.X), MathF.Abs(_camera.ViewOffset.Y)));
            // The first frame is left out, because it jumps from rest into the noise and says
            // nothing about smoothness.
            if (i > 0) biggestStep = MathF.Max(biggestStep, (a - last).Length());
            last = a;
        }
        // The lower bound of 30% makes sure that the view really moves; a shake that did nothing
        // would pass the upper one.
        Assert.InRange(biggestAngle, _shake.MaxAngle * 0.3f, _shake.MaxAngle);
        Assert.InRange(biggestOffset, _shake.MaxOffset * 0.3f, _shake.MaxOffset);
        // Smooth noise: one frame moves the view by a fraction of its range, never from one end to the other.
        Assert.True(biggestStep < _shake.MaxAngle, $"a frame jumped {biggestStep} degrees");
        Assert.Equal(new Vector3(1f, 2f, 3f), _camera.Transform.Position);
        Assert.Equal(rotation, _camera.Transform.WorldRotation);
        Assert.NotEqual(_camera.Transform.Position, _camera.DrawnPose().position);
    }

    [Fact]
    public void Trauma_decays_and_the_view_comes_back_to_rest()
    {
        _shake.AddTrauma(0.8f);
        _host.Step();
        Assert.NotEqual(Vector3.Zero, _camera.ViewAngles);
        // Trauma falls by Decay each second, so 0.8 is gone after 0.8 / Decay seconds; the extra
        // 0.05 s covers rounding and the last frame.
        _host.StepSeconds(0.8f / _shake.Decay + 0.05f);
        Assert.Equal(0f, _shake.Trauma);
        // The view must return to exactly zero, not just near it, or the camera would stay
        // slightly off after a shake.
        Assert.Equal(Vector3.Zero, _camera.ViewAngles);
        Assert.Equal(Vector3.Zero, _camera.ViewOffset);
        Assert.Equal(_camera.Transform.Position, _camera.DrawnPose().position);
    }
}
