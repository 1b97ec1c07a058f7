// UIBtnScaleEffect stepped with the fixed step equal to the frame (0.02 s): shrink on press, grow
// on release, restore on disable, zero durations and scales, and a press during the animation.
using System.Numerics;
using System.Reflection;
using Tirvo.Engine.Core;
using Tirvo.Runtime.Interaction;
using Tirvo.Tests.Ui;

namespace Tirvo.Tests.Interaction;

/// <summary>
/// Presses and releases a simulated button and reads the scale that UIBtnScaleEffect leaves on it
/// after a given number of frames. The constructor places the button and moves the pointer onto it,
/// so Press and Release reach it without another move. Each test adds the effect itself through
/// AddEffect, because when it is added and with which settings is part of the case.
/// </summary>
public sealed class ScaleEffectTests : IDisposable
{
    private readonly UiTestScene _ui = new();
    private readonly SceneObject _button;

    public ScaleEffectTests()
    {
        _button = _ui.Add("Button", Vector2.zero, new Vector2(100, 100));
        _ui.MoveTo(400, 300);
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Arguments left null keep the component's own defaults, on which the tests that expect 0.85
    /// rely. The fields are found by name, so renaming one makes GetField return null and the test
    /// fail.
    /// </summary>
    private UIBtnScaleEffect AddEffect(float? downScale = null, float? downDuration = null, float? upDuration = null) =>
        _button.AddComponent<UIBtnScaleEffect>(e =>
        {
            // As scene data sets the private editor fields.
            void Set(string field, float? value)
            {
                if (value is { } v) typeof(UIBtnScaleEffect).GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(e, v);
            }
            Set("_downScale", downScale);
            Set("_downDuration", downDuration);
            Set("_upDuration", upDuration);
        });

    private Vector3 Scale => _button.transform.localScale;

    private static Vector3 Uniform(float s) => new(s, s, s);

    [Fact]
    public void A_press_shrinks_over_about_ten_frames_and_the_release_grows_back_to_the_initial_x()
    {
        _button.transform.localScale = new Vector3(1, 2, 1);
        var effect = AddEffect();
        _ui.Press();
        // The animation takes x as its uniform size, so y falls from 2 to 1 at the press, before
        // any shrinking.
        Assert.Equal(Uniform(1f), Scale);
        _ui.Step(5);
        Assert.InRange(Scale.x, 0.851f, 0.999f);
        // Eleven frames in total, one past the ten or so the shrink needs, so rounding in the
        // summed time cannot leave it unfinished.
        _ui.Step(6);
        Assert.Equal(Uniform(0.85f), Scale);
        _ui.Release();
        Assert.Equal(Uniform(0.85f), Scale);
        _ui.Step(9);
        Assert.Equal(Uniform(1f), Scale);
        effect.enabled = false;
        // The release ended at the uniform size; only disabling brings back the full vector with y
        // at 2.
        Assert.Equal(new Vector3(1, 2, 1), Scale);
    }

    [Fact]
    public void Disabling_an_element_that_was_never_pressed_keeps_its_scale()
    {
        // Three different components make any uniform write visible.
        _button.transform.localScale = new Vector3(1, 2, 3);
        var effect = AddEffect();
        _button.SetActive(false);
        Assert.Equal(new Vector3(1, 2, 3), Scale);
        Assert.False(effect.isActiveAndEnabled);
    }

    /// <summary>
    /// No frame is stepped between input and check. The negative duration has to act like zero.
    /// </summary>
    [Fact]
    public void A_zero_duration_sets_the_end_scale_at_once()
    {
        AddEffect(downDuration: 0f, upDuration: -1f);
        _ui.Press();
        Assert.Equal(Uniform(0.85f), Scale);
        _ui.Release();
        Assert.Equal(Uniform(1f), Scale);
    }

    /// <summary>
    /// No factor turns zero back into 1, so the growth must aim at the remembered size and not
    /// scale up the current one.
    /// </summary>
    [Fact]
    public void A_down_scale_of_zero_shrinks_to_nothing_and_grows_back()
    {
        AddEffect(downScale: 0f);
        _ui.Press();
        _ui.Step(12);
        Assert.Equal(Vector3.zero, Scale);
        _ui.Release();
        _ui.Step(10);
        Assert.Equal(Uniform(1f), Scale);
    }

    [Fact]
    public void Pressing_again_during_the_shrink_restarts_it_from_the_initial_size()
    {
        AddEffect();
        _ui.Press();
        _ui.Step(5);
        float midway = Scale.x;
        _ui.Release();
        _ui.Press();
        Assert.Equal(Uniform(1f), Scale);
        // Proves that the shrink had begun; otherwise the scale of 1 after the second press would
        // show nothing.
        Assert.True(midway < 1f);
        _ui.Step(12);
        Assert.Equal(Uniform(0.85f), Scale);
    }

    /// <summary>
    /// The effect is added while the button is already held, so it has no remembered size. Neither
    /// the release nor the later disable may write one.
    /// </summary>
    [Fact]
    public void A_release_of_a_press_the_effect_never_saw_leaves_the_scale_alone()
    {
        _button.transform.localScale = new Vector3(1, 2, 1);
        _ui.Press();
        var effect = AddEffect();
        _ui.Step();
        _ui.Release();
        _ui.Step(20);
        Assert.Equal(new Vector3(1, 2, 1), Scale);
        effect.enabled = false;
        Assert.Equal(new Vector3(1, 2, 1), Scale);
    }
}
