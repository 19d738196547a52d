/*
 * Steps a scene and reads where the main camera ends up, to pin down how the follow rig cuts,
 * damps, holds and aims. Every test starts from a fresh scene with the player at the origin and a
 * rig whose Follow and LookAt both point at it, offset by (0, 20, -15). A test then moves the
 * player or edits the rig and advances time, since the camera's pose is checked after a step.
 */
using System.Numerics;
using Engine.CameraRig;
using Engine.Rendering;

namespace Engine.Tests.CameraRig;

public sealed class FollowCameraTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so this scene exists before the player below it and
    /// the objects of the constructor, which are created without naming a scene.
    /// </summary>
    private readonly Scene _scene = new();

    public void Dispose() => _scene.Dispose();
    private readonly Transform _player = new GameObject("Player").transform;
    private readonly Transform _camera;
    private readonly FollowCamera _rig;

    public FollowCameraTests()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        _camera = cam.transform;
        _rig = new GameObject("CM vcam") { tag = "MainVCAM" }.AddComponent<FollowCamera>();
        _rig.GetTransposer().m_FollowOffset = new Vector3(0, 20, -15);
        _rig.Follow = _player;
        _rig.LookAt = _player;
    }

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    private void LooksAtPlayer() => Near(Vector3.Normalize(_player.position - _camera.position), _camera.forward);

    [Fact]
    public void FirstFrame_CutsToTheOffset_AndDrivesTheMainCamera()
    {
        _player.position = new Vector3(3, 1, 5);
        _scene.Step(1f / 60f);
        // Player (3, 1, 5) plus offset (0, 20, -15), reached within the first step, without
        // damping.
        Near(new Vector3(3, 21, -10), _camera.position);
        Near(_camera.position, _rig.transform.position);
        LooksAtPlayer();
    }

    [Fact]
    public void MovingTarget_IsFollowedSmoothly_WithinTheDampingTime()
    {
        // Uses up the initial cut, so that the move below is damped.
        _scene.Step(1f / 60f);
        _player.position = new Vector3(0, 0, 10);
        _scene.Step(1f / 60f);
        var z = _camera.position.Z;
        // The goal is now 10 - 15 = -5, and a single frame may cover between 0.01 and 1 of those
        // 10 units.
        Assert.InRange(z, -15 + 0.01f, -15 + 1f);
        LooksAtPlayer();
        _scene.Run(1f);
        // One second of damping makes up all but 1% of the move.
        Assert.InRange(_camera.position.Z, -5 - 0.11f, -5);
        _scene.Run(1f);
        // A second further second leaves 1% of 1% of the 10 units, 0.001, which the tolerance of
        // 0.002 admits.
        Near(new Vector3(0, 20, -5), _camera.position, 2e-3f);
    }

    [Fact]
    public void ChangedOffset_IsReachedSmoothly_AndZeroDampingIsRigid()
    {
        _scene.Step(1f / 60f);
        _rig.transposer.m_FollowOffset = new Vector3(0, 22, -16.5f);
        _scene.Step(1f / 60f);
        // Above 20 shows that the camera has left the old height, below 21.9 that it has not yet
        // reached 22.
        Assert.InRange(_camera.position.Y, 20.001f, 21.9f);
        _rig.transposer.m_XDamping = _rig.transposer.m_YDamping = _rig.transposer.m_ZDamping = 0;
        _scene.Step(1f / 60f);
        Near(new Vector3(0, 22, -16.5f), _camera.position);
    }

    [Fact]
    public void ClearedFollow_KeepsTheCameraInPlace_StillLookingAtItsTarget()
    {
        _scene.Run(0.5f);
        var held = _camera.position;
        _rig.Follow = null;
        _player.position = new Vector3(4, -30, 8);
        _scene.Run(0.5f);
        Near(held, _camera.position);
        LooksAtPlayer();

        // Following again, or a new target, is a cut.
        var next = new GameObject("Next").transform;
        _rig.Follow = _rig.LookAt = next;
        _scene.Step(1f / 60f);
        Near(new Vector3(0, 20, -15), _camera.position);
    }

    [Fact]
    public void DestroyedTarget_LeavesTheCameraWhereItIs()
    {
        _scene.Run(0.25f);
        var held = _camera.position;
        using var log = Log.Capture();
        GameObject.Destroy(_player.gameObject);
        _scene.Run(0.25f);
        Near(held, _camera.position);
        Assert.Empty(log.Errors);
    }
}
