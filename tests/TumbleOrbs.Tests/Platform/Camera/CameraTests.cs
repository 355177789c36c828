/*
 * Checks the main camera's arithmetic: conversion between world units and screen points, and the
 * smoothed movement of SmoothDamp. The conversion cases go to the screen and back, so an error in
 * either direction shows. The damping tests step at 60 frames a second and feed each result, with
 * its velocity, into the next step.
 */
using TumbleOrbs.Platform.Camera;
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Mathematics;

namespace TumbleOrbs.Tests.Platform.Camera;

public sealed class CameraTests
{
    [Theory]
    [InlineData(0, 0, 0, 0, 270, 480)]
    [InlineData(0, 0, 1, 2, 320, 580)]
    [InlineData(3, -2, 3, -2, 270, 480)]
    [InlineData(3, -2, -5.4f, 9.6f, -150, 1060)]
    public void World_and_screen_points_convert_both_ways(float camX, float camY, float wx, float wy, float sx, float sy)
    {
        using var host = new HeadlessHost(1, 1f / 60f);
        var camera = host.engine.camera;
        camera.node = host.engine.CreateRoot("camera");
        camera.node.position = new Vec3(camX, camY, -10);

        // The camera's own position maps to (270, 480), and one unit is 50 points here. With the
        // camera at (3, -2), x = -5.4 is 8.4 units to the left: 270 - 420 = -150. Points off the
        // screen convert too.
        var screen = camera.WorldToScreenPoint(new Vec3(wx, wy, 0));
        Assert.Equal(sx, screen.x, 3);
        Assert.Equal(sy, screen.y, 3);

        var back = camera.ScreenToWorldPoint(screen.xy);
        Assert.Equal(wx, back.x, 3);
        Assert.Equal(wy, back.y, 3);
    }

    [Fact]
    public void Scale_follows_the_orthographic_size()
    {
        var camera = new MainCamera { orthographicSize = 4.8f };

        // Half the height of 960 points divided by the size gives the scale: 480 / 4.8 = 100. With
        // no node attached the camera converts as if at the origin, so x = 1 lands on 370.
        Assert.Equal(100f, camera.pointsPerUnit, 3);
        Assert.Equal(new Vec3(370, 480, 0), camera.WorldToScreenPoint(new Vec3(1, 0, 0)));
    }

    [Theory]
    [InlineData(0, 10, 0.3f, 0)]
    [InlineData(5, -3, 0.1f, 0)]
    [InlineData(0, 10, 0.3f, 80)]
    [InlineData(0, 10, 0.5f, -40)]
    public void Smooth_damp_converges_without_overshoot(float from, float to, float smoothTime, float startVelocity)
    {
        var current = new Vec3(from, from / 2, 0);
        var target = new Vec3(to, to / 2, 0);
        var velocity = new Vec3(startVelocity, startVelocity / 2, 0);
        // The sign lets one check serve both directions; moving from 5 to -3 it is -1, and
        // overshooting means falling below -3.
        var sign = MathF.Sign(to - from);
        var dt = 1f / 60f;

        for (var i = 0; i < 600; i++)
        {
            // The velocity is carried from step to step through the ref argument. The cases with
            // 80 and -40 start fast towards the target and away from it.
            current = MainCamera.SmoothDamp(current, target, ref velocity, smoothTime, dt);
            Assert.True((current.x - to) * sign <= 1e-4f, $"overshot at step {i}: {current}");
        }

        Assert.True(Vec3.Distance(current, target) < 1e-3f, $"ended at {current}");
        Assert.True(velocity.magnitude < 1e-2f);
    }

    [Fact]
    public void Smooth_damp_respects_the_speed_limit()
    {
        var current = Vec3.zero;
        var target = new Vec3(100, 0, 0);
        var velocity = Vec3.zero;
        var dt = 1f / 60f;

        for (var i = 0; i < 60; i++)
        {
            var next = MainCamera.SmoothDamp(current, target, ref velocity, 0.2f, dt, maxSpeed: 5);
            // At 5 units a second a step may cover 5 / 60, about 0.083; the extra 1% allows for
            // rounding.
            Assert.True(next.x - current.x <= 5 * dt * 1.01f, $"step {i} moved {next.x - current.x}");
            current = next;
        }
        // Sixty steps make one second, so 5 is the farthest possible; the lower bound leaves room
        // for gathering speed.
        Assert.InRange(current.x, 3f, 5.01f);
    }
}
