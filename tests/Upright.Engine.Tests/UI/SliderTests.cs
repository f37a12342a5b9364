using System.Numerics;
using Upright.Engine;

namespace Upright.Engine.Tests.UI;

public sealed class SliderTests
{
    [Theory]
    [InlineData(0f, 1f, 0.25f, 0.25f)]
    [InlineData(0f, 1f, 1f, 1f)]
    [InlineData(0f, 1f, 1.5f, 1f)]
    [InlineData(0f, 1f, -2f, 0f)]
    [InlineData(0f, 1f, float.NaN, 0f)]
    [InlineData(10f, 20f, 15f, 0.5f)]
    [InlineData(1f, 0f, 0.5f, 0.5f)]  // bounds set the other way round: no failure, fill follows the range
    public void Fill_covers_the_value_share_of_the_track(float min, float max, float value, float share)
    {
        using var s = new UiStage();
        var track = s.Centered("meter", Vector2.Zero, new(800, 40));
        var fill = s.Fill("fill", track);
        s.Image(fill);
        var slider = track.gameObject.AddComponent<Slider>();
        slider.minValue = min;
        slider.maxValue = max;
        slider.fillRect = fill;
        slider.value = value;
        s.Ui.Refresh();
        Assert.Equal(share, slider.normalizedValue, 4);
        Assert.Equal(800f * share, fill.layoutRect.width, 2);
        Assert.Equal(track.layoutRect.xMin, fill.layoutRect.xMin, 2);
        Assert.Equal(40f, fill.layoutRect.height, 2);
    }

    [Fact]
    public void Bottom_to_top_slider_fills_upwards()
    {
        using var s = new UiStage();
        var track = s.Centered("bar", Vector2.Zero, new(40, 800));
        var fill = s.Fill("fill", track);
        var slider = track.gameObject.AddComponent<Slider>();
        slider.direction = SliderDirection.BottomToTop;
        slider.fillRect = fill;
        slider.value = 0.75f;
        s.Ui.Refresh();
        Assert.Equal(600f, fill.layoutRect.height, 2);
        Assert.Equal(track.layoutRect.yMin, fill.layoutRect.yMin, 2);
    }
}
