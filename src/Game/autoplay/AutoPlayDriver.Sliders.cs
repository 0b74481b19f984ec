using System.Globalization;
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>The driver at a sliding block: the side lane, waiting while the block is in the way, the gap.</summary>
internal sealed partial class AutoPlayDriver
{
    /// <summary>
    /// Past a sliding block in a side lane: away from the next side hazard, else on the side the truck is on; stops
    /// for the block while it is in the way of that lane, then commits to the gap.
    /// </summary>
    private void PassSlider(RoadHazard slider, Transform block, Car car, RoadInfo road, float sliderAhead, float nearestSide, float speed, ref float targetOffset, ref float limit)
    {
        if (_sliderFor != slider)
        {
            _sliderFor = slider;
            _sliderSide = nearestSide > sliderAhead && nearestSide < float.MaxValue ? MathF.Sign(targetOffset) : MathF.Sign(car.roadOffset);
            if (_sliderSide == 0f)
            {
                _sliderSide = 1f;
            }
        }

        if (sliderAhead < nearestSide)
        {
            targetOffset = _sliderSide * SliderGap.Lane;
        }

        // Once the gap is chosen the truck goes for it; hesitating in front of the block is worse.
        float lane = _sliderSide * SliderGap.Lane * road.offsetWidth;
        if (_committed != slider && _sliderWait < MaxSliderWait && SliderInTheWay(block, car, sliderAhead, speed, _accel, lane))
        {
            limit = 0f;
            _sliderWait += Time.DeltaTime;
        }
        else
        {
            if (_committed != slider && _sliderWait >= MaxSliderWait)
            {
                Log.Info("autoplay: no gap at a sliding block after " + MaxSliderWait.ToString(CultureInfo.InvariantCulture) + " s; going");
            }

            _committed = slider;
            _sliderWait = 0f;
        }
    }

    private static bool SliderInTheWay(Transform block, Car car, float ahead, float speed, float accel, float lane)
    {
        if (block.GetComponent<LocalPingpongMove>() is not { } slide || block.Parent is not { } frame)
        {
            return false;
        }

        // Where the block will be while the truck passes: it bounces between its two ends. The truck gets there
        // holding the throttle from its present speed, speeding up as it has been seen to.
        float eta = Arrival(ahead, speed, accel, out float arrivalSpeed);
        Vector3 span = slide.edgePos2 - slide.edgePos1;
        float len = span.Length();
        if (len < 1e-3f)
        {
            return false;
        }

        Vector3 axis = span / len;
        Vector3 across = frame.Right;
        float s0 = Vector3.Dot(block.LocalPosition - slide.edgePos1, axis);
        float v = Vector3.Dot(slide.moveDir, axis) * slide.speed;
        float truckAt = Vector3.Dot(car.Transform.Position - frame.Position, across);
        if (ahead < SliderCommit)
        {
            // Committed: only a block right in the lane stops the truck now.
            float now = Vector3.Dot(block.Position - frame.Position, across);
            return MathF.Abs(now - truckAt) < SliderGap.Clearance && eta > SliderWindow;
        }

        // The lane must stay clear from the arrival until the truck's length is past, with a margin either side.
        float pass = SliderGap.PassSeconds(TruckLength(car), arrivalSpeed);
        for (float t = MathF.Max(0f, eta - SliderWindow); t <= eta + pass + SliderWindow; t += SliderSampleStep)
        {
            float s = PingPong(s0 + (v * t), len);
            Vector3 then = frame.TransformPoint(slide.edgePos1 + (axis * s));
            if (MathF.Abs(Vector3.Dot(then - frame.Position, across) - lane) < SliderGap.Clearance)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Seconds to cover <paramref name="distance"/> from <paramref name="speed"/> holding the throttle, speeding
    /// up at <paramref name="accel"/> to the approach speed at most (never slowing down), and the speed then.
    /// </summary>
    internal static float Arrival(float distance, float speed, float accel, out float arrivalSpeed)
    {
        float v0 = MathF.Max(0f, speed);
        float top = MathF.Max(v0, SliderApproachSpeed);
        float a = MathF.Max(0.1f, accel);
        float t1 = (top - v0) / a;
        float d1 = (v0 + top) * 0.5f * t1;
        if (d1 >= distance)
        {
            float t = (-v0 + MathF.Sqrt((v0 * v0) + (2f * a * distance))) / a;
            arrivalSpeed = v0 + (a * t);
            return t;
        }

        arrivalSpeed = top;
        return t1 + ((distance - d1) / top);
    }

    /// <summary>The truck's length from its chassis box (the longest truck when it has none).</summary>
    private static float TruckLength(Car car)
        => car.Transform.Find("col_chassis")?.GetComponent<BoxCollider>() is { } box ? box.Size.Z : SliderGap.LongestTruck;

    /// <summary>A position on a stretch of length <paramref name="len"/> that bounces at both ends.</summary>
    internal static float PingPong(float s, float len)
    {
        float period = 2f * len;
        float m = ((s % period) + period) % period;
        return m <= len ? m : period - m;
    }
}
