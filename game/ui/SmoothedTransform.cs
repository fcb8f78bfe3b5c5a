/*
 * Each of the three update callbacks checks the chosen phase, so one of them per phase calls Step
 * with the frame's delta time. Step reads both transforms, passes positions through Smooth and
 * Euler angles through SmoothAngle, then writes the results to its own transform. No velocity or
 * history is kept: the follower's current pose is the only smoothing state, so moving it from
 * elsewhere changes where the next step starts.
 */
using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// Follows a target transform axis by axis (world position and Euler angles), each axis ignored, copied or smoothed
/// by a fixed fraction per step or by a half-life, in the update phase chosen.
/// </summary>
public sealed class SmoothedTransform : Component
{
    public const string LOG_TAG = "[SmoothedTransform] ";

    public enum EUpdateType
    {
        UPDATE = 0,
        FIXED_UPDATE = 1,
        LATE_UPDATE = 2,
    }

    public enum ESmoothingType
    {
        /// <summary>
        /// Being zero, this is what a spec left unset gets, so that axis keeps its own value.
        /// </summary>
        IGNORE = 0,
        NO_SMOOTH = 1,
        /// <summary>A fixed fraction of the remaining distance per step, whatever the step's length.</summary>
        EXP = 2,
        /// <summary>The remaining distance halves every <c>_param</c> seconds.</summary>
        LAMBDA = 3,
    }

    public struct SmoothingSpec
    {
        [Tuning("How the value follows")]
        public ESmoothingType _type;
        /// <summary>
        /// EXP reads this as the fraction closed per step (0 stays put, 1 lands on the target),
        /// LAMBDA as a half-life in seconds; the other types don't use it.
        /// </summary>
        [Tuning("Rate of following", Min = 0, Max = 1000)]
        public float _param;

        public SmoothingSpec(ESmoothingType type, float param)
        {
            _type = type;
            _param = param;
        }
    }

    internal Transform? _targetTransform;
    [Tuning("Which update moves the follower")]
    internal EUpdateType _updateType = EUpdateType.UPDATE;
    [Tuning("How each axis of place and turn follows its target")]
    internal SmoothingSpec _smoothingSpecPosX, _smoothingSpecPosY, _smoothingSpecPosZ;
    [Tuning("How each axis of turn follows its target")]
    internal SmoothingSpec _smoothingSpecRotX, _smoothingSpecRotY, _smoothingSpecRotZ;

    public void SetTarget(Transform? newTarget) => _targetTransform = newTarget;

    protected override void Update()
    {
        if (_updateType == EUpdateType.UPDATE) Step(GameTime.DeltaTime);
    }

    protected override void FixedUpdate()
    {
        if (_updateType == EUpdateType.FIXED_UPDATE) Step(GameTime.DeltaTime);
    }

    protected override void LateUpdate()
    {
        if (_updateType == EUpdateType.LATE_UPDATE) Step(GameTime.DeltaTime);
    }

    internal void Step(float dt)
    {
        // Without a target the follower stays where it is.
        if (_targetTransform == null) return;
        var tp = _targetTransform.Position;
        var te = _targetTransform.EulerAngles;
        var p = Transform.Position;
        var e = Transform.EulerAngles;
        var position = new Vector3(
            Smooth(p.X, tp.X, _smoothingSpecPosX, dt),
            Smooth(p.Y, tp.Y, _smoothingSpecPosY, dt),
            Smooth(p.Z, tp.Z, _smoothingSpecPosZ, dt));
        var euler = new Vector3(
            SmoothAngle(e.X, te.X, _smoothingSpecRotX, dt),
            SmoothAngle(e.Y, te.Y, _smoothingSpecRotY, dt),
            SmoothAngle(e.Z, te.Z, _smoothingSpecRotZ, dt));
        Transform.Position = position;
        Transform.Rotation = Rotation.Euler(euler);
    }

    /// <summary>The difference is wrapped into [−180, 180] first, so 350° away is smoothed as −10°.</summary>
    internal static float SmoothAngle(float current, float target, SmoothingSpec spec, float dt)
    {
        // Returned before the wrap, which could otherwise turn an ignored 350 into -10 when the
        // target is 10.
        if (spec._type == ESmoothingType.IGNORE) return current;
        float d = current - target;
        while (d > 180f) d -= 360f;
        while (d < -180f) d += 360f;
        // Smooths the wrapped difference towards zero, then adds the target back. From 350 to 10
        // with EXP at 0.5, d goes from 340 to -20, is halved to -10, and gives 0: the short way
        // round.
        return Smooth(d, 0f, spec, dt) + target;
    }

    /// <summary>
    /// With LAMBDA at 0.5, a step of 0.5 s covers half the distance and one of 0.25 s about 29%, so
    /// two short steps equal one long one. A half-life of zero or less copies the target, which
    /// also avoids dividing by zero.
    /// </summary>
    internal static float Smooth(float current, float target, SmoothingSpec spec, float dt) => spec._type switch
    {
        ESmoothingType.NO_SMOOTH => target,
        ESmoothingType.EXP => current - (current - target) * spec._param,
        ESmoothingType.LAMBDA => spec._param <= 0f ? target : MathX.Lerp(current, target, 1f - MathF.Pow(2f, -dt / spec._param)),
        _ => current,
    };
}
