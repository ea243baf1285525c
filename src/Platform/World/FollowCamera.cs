using System.Numerics;
using RiffRivals.Platform.UI;

namespace RiffRivals.Platform.World;

/// <summary>
/// The world camera: follows a target with smoothing, shows orthographicSize world units above
/// and below its centre, and keeps its view inside a confining polygon.
/// </summary>
public sealed class FollowCamera : Component, IFrameSystemMember
{
    public float orthographicSize = 5f;
    public SceneObject? follow;
    /// <summary>Seconds to cover most of the way to the target (0 = snap).</summary>
    public float damping = 0.35f;
    public PolygonShape? confiner;
    public Vector2 center;
    /// <summary>Size being eased towards orthographicSize.</summary>
    public float currentSize = 5f;
    /// <summary>World units shown per unit of view size: a stage whose singers stand wider apart than
    /// its neighbours' widens every framing asked of the camera by this much.</summary>
    public float viewScale = 1f;
    /// <summary>A short shake (vibration on the desktop), in world units, decaying.</summary>
    public float shake;
    /// <summary>For a player who asked for less motion: no shake, and the view glides to each new
    /// framing a few times more slowly, so a change of focus is a slow pan rather than a jump.</summary>
    public bool calm;
    const float CalmDamping = 4f;
    bool placed;
    // where the view stood at the end of the previous tick, for drawing between ticks
    Vector2 previousCenter;
    float previousSize = 5f;
    long stamp;

    public void Join(Runtime runtime) => CameraSystem.For(runtime).cameras.Add(this);
    public void Leave(Runtime runtime) => CameraSystem.For(runtime).cameras.Remove(this);

    public void Snap()
    {
        if (follow != null) center = Target();
        currentSize = orthographicSize;
        Confine();
        placed = true;
        previousCenter = center;
        previousSize = currentSize;
    }

    Vector2 Target()
    {
        var p = follow!.position;
        return new Vector2(p.X, p.Y);
    }

    internal void Advance(float dt, float aspect, long tick)
    {
        if (stamp != tick) { previousCenter = center; previousSize = currentSize; stamp = tick; }
        float glide = calm ? damping * CalmDamping : damping;
        if (follow != null && follow.Exists)
        {
            var t = Target();
            if (!placed || damping <= 0) { center = t; placed = true; }
            else
            {
                float k = 1f - MathF.Exp(-dt * 3f / glide);
                center += (t - center) * k;
            }
        }
        float ks = damping <= 0 ? 1f : 1f - MathF.Exp(-dt * 3f / glide);
        currentSize += (orthographicSize - currentSize) * ks;
        if (calm) shake = 0;
        if (shake > 0) shake = MathF.Max(0, shake - dt * 0.6f);
        Confine(aspect);
    }

    /// <summary>Keeps the whole view inside the confiner's bounding box.</summary>
    void Confine(float aspect = 16f / 9f)
    {
        if (confiner == null || confiner.points.Length < 3 || !confiner.sceneObject.Exists) return;
        var o = confiner.sceneObject.position;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in confiner.points)
        {
            minX = MathF.Min(minX, p.X + o.X); maxX = MathF.Max(maxX, p.X + o.X);
            minY = MathF.Min(minY, p.Y + o.Y); maxY = MathF.Max(maxY, p.Y + o.Y);
        }
        float halfH = currentSize * viewScale, halfW = halfH * aspect;
        // a view larger than the box shrinks to it
        if (2 * halfH > maxY - minY) { halfH = (maxY - minY) / 2; halfW = halfH * aspect; currentSize = halfH / viewScale; }
        if (2 * halfW > maxX - minX) { halfW = (maxX - minX) / 2; halfH = halfW / aspect; currentSize = halfH / viewScale; }
        // a view as large as the box is centred in it (a clamp between two rounded bounds could be given min > max)
        center.X = 2 * halfW >= maxX - minX ? (minX + maxX) / 2 : Math.Clamp(center.X, minX + halfW, maxX - halfW);
        center.Y = 2 * halfH >= maxY - minY ? (minY + maxY) / 2 : Math.Clamp(center.Y, minY + halfH, maxY - halfH);
    }

    /// <summary>World point to screen pixel (y up).</summary>
    public Vector2 WorldToScreen(Vector3 world, int screenW, int screenH)
    {
        var (c, size) = View();
        float ppu = screenH / (2f * size);
        return new Vector2(screenW / 2f + (world.X - c.X) * ppu, screenH / 2f + (world.Y - c.Y) * ppu);
    }

    public float PixelsPerUnit(int screenH) => screenH / (2f * View().size);

    /// <summary>The view's centre and size; while the window draws between ticks, part of the way from the previous tick.</summary>
    (Vector2 center, float size) View()
    {
        var rt = sceneObject?.runtime;
        if (rt == null || !rt.drawing || stamp != rt.frameCount || rt.drawAlpha >= 1f) return (center, currentSize * viewScale);
        float a = rt.drawAlpha;
        return (Vector2.Lerp(previousCenter, center, a), (previousSize + (currentSize - previousSize) * a) * viewScale);
    }
}

/// <summary>Steps the cameras after the animation of each frame.</summary>
public sealed class CameraSystem : IFrameSystem
{
    internal readonly List<FollowCamera> cameras = new();

    public static CameraSystem For(Runtime rt)
    {
        var s = rt.GetSystem<CameraSystem>();
        if (s == null) { s = new CameraSystem(); rt.AddSystem(s); }
        return s;
    }

    public FollowCamera? Main => cameras.Count > 0 ? cameras[^1] : null;

    public IReadOnlyList<FollowCamera> All => cameras;

    public void Advance(Runtime runtime)
    {
        float aspect = runtime.screenWidth / (float)runtime.screenHeight;
        // cameras join and leave only between frames
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.sceneObject.activeInHierarchy) c.Advance(runtime.deltaTime, aspect, runtime.FrameCount);
        }
    }
}
