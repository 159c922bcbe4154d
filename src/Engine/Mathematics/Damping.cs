namespace Engine.Mathematics;

/// <summary>Frame-rate independent easing of a value towards a target.</summary>
public static class Damping
{
    /// <summary>
    /// Moves <paramref name="current"/> towards <paramref name="target"/> like a critically damped spring that takes
    /// about <paramref name="smoothTime"/> seconds, keeping its speed in <paramref name="velocity"/>; never overshoots.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (deltaTime <= 0f)
        {
            return current;
        }
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // a cheap, accurate stand-in for e^-x over the range a frame can produce
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float goal = target;
        float maxChange = maxSpeed * smoothTime;
        change = Math.Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        float output = target + (change + temp) * decay;
        if (goal - current > 0f == output > goal)
        {
            output = goal;
            velocity = (output - goal) / deltaTime;
        }
        return output;
    }
}
