using Upright.Desktop;

namespace Upright.Desktop.Tests;

public sealed class AntiAliasingTests
{
    [Theory]
    [InlineData(540, 960, null, AntiAliasingMode.Multisample)]   // the default window: multisampling is affordable
    [InlineData(1000, 1000, null, AntiAliasingMode.Multisample)]
    [InlineData(1600, 900, null, AntiAliasingMode.Multisample)]
    [InlineData(1080, 1920, null, AntiAliasingMode.EdgeFilter)] // past one and a half megapixels the edge filter takes over
    [InlineData(2560, 1440, "auto", AntiAliasingMode.EdgeFilter)]
    [InlineData(1080, 1920, "multisample", AntiAliasingMode.Multisample)] // a setting wins over the size
    [InlineData(540, 960, " Filter ", AntiAliasingMode.EdgeFilter)]
    [InlineData(540, 960, "off", AntiAliasingMode.Off)]
    [InlineData(1080, 1920, "nonsense", AntiAliasingMode.EdgeFilter)] // an unknown setting reads as auto
    public void Smoothing_follows_the_setting_else_the_window_size(int w, int h, string? setting, AntiAliasingMode expected) =>
        Assert.Equal(expected, AntiAliasing.Choose(w, h, setting));
}
