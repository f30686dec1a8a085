namespace Korvel;

/// <summary>Projectile preview lines.</summary>
public static class LineExt
{
    /// <summary>
    /// Fills the line with <paramref name="StepNumbers"/> points of a thrown body's flight on the x-y
    /// plane. The body is given by its start position, its gravity (the world's gravity already
    /// scaled by the body's gravity scale) and its linear drag. The time step is
    /// <paramref name="secondsToShow"/> divided by the launch speed; a body launched at no speed has
    /// no step to take, so every point stays at the start.
    /// </summary>
    public static void DrawTrajectory(this LineRenderer LineRend, Vector2 position, Vector2 gravity, float linearDrag,
        Vector2 initialVelocity, int StepNumbers, float secondsToShow)
    {
        LineRend.positionCount = StepNumbers;
        float speed = initialVelocity.magnitude;
        float dt = speed > 0f ? secondsToShow / speed : 0f;
        if (!float.IsFinite(dt)) dt = 0f;

        Vector2 p = position, v = initialVelocity;
        float damping = Mathf.Clamp01(1f - dt * linearDrag);
        for (int i = 0; i < LineRend.positionCount; i++)
        {
            LineRend.SetPosition(i, new Vector3(p.x, p.y, 0f));
            p = p + v * dt + 0.5f * gravity * dt * dt;
            v = (v + gravity * dt) * damping;
        }
    }
}
