namespace Tally;

public static class SliderTweens
{
    /// <summary>Tweens the slider's value to <paramref name="end"/>; the tween dies with the slider.</summary>
    public static Tween TweenValue(this Slider slider, float end, float duration) =>
        slider.engine.tweens.To(slider, () => slider.value, v => slider.value = v, end, duration);
}
