namespace HoopSwing.Engine;

public static class VectorMath
{
    /// <summary>
    /// Spherical interpolation of two vectors taken as directions with lengths: the direction turns through the
    /// angle between them and the length changes linearly. The factor is clamped to [0, 1], so a factor of 1 or
    /// more lands exactly on <paramref name="to"/>.
    /// </summary>
    public static Vector3 Slerp(Vector3 from, Vector3 to, float t)
    {
        if (t <= 0f) return from;
        if (t >= 1f) return to;
        float la = from.Length(), lb = to.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(from, to, t);
        var da = from / la;
        var db = to / lb;
        float dot = Math.Clamp(Vector3.Dot(da, db), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        Vector3 dir;
        if (theta < 1e-5f)
        {
            dir = Vector3.Normalize(Vector3.Lerp(da, db, t));
        }
        else
        {
            var rel = db - da * dot;
            if (rel.LengthSquared() < 1e-12f)
            {
                // Opposite directions: any perpendicular is as good as another; prefer the z axis turn of a 2D game.
                rel = MathF.Abs(da.Z) < 0.9f ? Vector3.Cross(Vector3.UnitZ, da) : Vector3.Cross(Vector3.UnitX, da);
            }
            rel = Vector3.Normalize(rel);
            dir = da * MathF.Cos(theta) + rel * MathF.Sin(theta);
        }
        return dir * (la + (lb - la) * t);
    }

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
