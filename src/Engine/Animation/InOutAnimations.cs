namespace Quorel.Engine;

/// <summary>
/// Ready-made open and close animations for dialogs, views, the dimming and overlays, driven by the bool
/// <see cref="InParameter"/>: set true, the object opens; set false, it closes and its close state runs to a
/// normalized time of 1 and stays there, so code can wait for the close to finish. The object starts hidden;
/// one that is closed without having opened passes through a hidden "Closed" state of the same length, so a wait
/// for the close ends then too. Animators of menus should follow real time (<see cref="AnimatedBehaviour.UnscaledTime"/>),
/// or a close started while the game is paused would never end.
/// </summary>
public static class InOutAnimations
{
    public const string InParameter = "In";
    public const string HiddenState = "Hidden";
    public const string OpenState = "Open";
    public const string CloseState = "Close";
    public const string ClosedState = "Closed";

    /// <summary>Fades the object's alpha between 0 and 1.</summary>
    public static AnimatorController Fade(float seconds = 0.2f) => Build(seconds, fade: true, closedScale: null);

    /// <summary>Fades the alpha and grows the scale from <paramref name="closedScale"/> to 1 on open (back on close).</summary>
    public static AnimatorController FadeAndScale(float seconds = 0.2f, float closedScale = 0.8f) => Build(seconds, fade: true, closedScale);

    /// <summary>Only the scale, from <paramref name="closedScale"/> to 1 and back.</summary>
    public static AnimatorController Scale(float seconds = 0.2f, float closedScale = 0f) => Build(seconds, fade: false, closedScale);

    private static AnimatorController Build(float seconds, bool fade, float? closedScale)
    {
        if (!(seconds > 0f) || !float.IsFinite(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "An open or close animation lasts a positive number of seconds.");
        }
        var open = new AnimationClip(OpenState, seconds);
        var close = new AnimationClip(CloseState, seconds);
        var hidden = new AnimationClip(ClosedState, seconds);
        if (fade)
        {
            open.Add("", AnimatedProperty.Alpha, AnimationCurve.EaseInOut(0f, 0f, seconds, 1f));
            close.Add("", AnimatedProperty.Alpha, AnimationCurve.EaseInOut(0f, 1f, seconds, 0f));
            hidden.Add("", AnimatedProperty.Alpha, AnimationCurve.Constant(0f, 0f, 0f));
        }
        if (closedScale is { } s)
        {
            open.Add("", AnimatedProperty.LocalScale, AnimationCurve.EaseInOut(0f, s, seconds, 1f));
            close.Add("", AnimatedProperty.LocalScale, AnimationCurve.EaseInOut(0f, 1f, seconds, s));
            hidden.Add("", AnimatedProperty.LocalScale, AnimationCurve.Constant(0f, 0f, s));
        }
        var controller = new AnimatorController().AddParameter(InParameter, AnimatorParameterType.Bool);
        var hiddenState = controller.AddState(HiddenState, hidden);
        var openState = controller.AddState(OpenState, open);
        var closeState = controller.AddState(CloseState, close);
        var closedState = controller.AddState(ClosedState, hidden);
        var isIn = new AnimatorCondition(InParameter, AnimatorConditionMode.If);
        var isOut = new AnimatorCondition(InParameter, AnimatorConditionMode.IfNot);
        controller.AddTransition(hiddenState, openState, conditions: isIn);
        controller.AddTransition(hiddenState, closedState, conditions: isOut);
        controller.AddTransition(closedState, openState, conditions: isIn);
        controller.AddTransition(closeState, openState, conditions: isIn);
        controller.AddTransition(openState, closeState, conditions: isOut);
        return controller;
    }
}
