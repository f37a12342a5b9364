/*
 * Checks that gravity, ignored layer pairs, layer names, time scale and the text measurer belong
 * to the running host although they are reached through static members. Running starts a host with
 * an empty scene, and disposing it ends the settings' life. Because the current host is static,
 * these tests rely on no other test holding one open at the same time.
 */
using System.Numerics;
using Upright.Engine;

namespace Upright.Engine.Tests.Core;

/// <summary>Settings a game changes belong to its host and end with it.</summary>
public sealed class HostSettingsTests
{
    private sealed class FixedWidth : ITextMeasurer
    {
        /// <summary>
        /// A constant that ignores the text, so getting 123 back shows that this measurer was the
        /// one asked.
        /// </summary>
        public float MeasureWidth(string text, float fontSize, bool bold) => 123f;
    }

    private static HeadlessRunner Running(HostServices? services = null) =>
        new HeadlessRunner(new[] { new SceneDefinition("A", _ => { }) }, services).Start();

    [Fact]
    public void Gravity_layer_pairs_layer_names_and_time_scale_set_in_one_host_do_not_reach_the_next()
    {
        // The block closes the first host before the next one starts; a using declaration would
        // keep it open to the end of the test.
        using (Running())
        {
            Upright.Engine.Physics.gravity = new Vector3(0, -20, 0);
            Upright.Engine.Physics.IgnoreLayerCollision(3, 4);
            LayerMask.Define(9, "Ghost");
            Time.timeScale = 0.5f;
            // Set as 3 and 4 but read as 4 and 3: the order of a pair does not matter.
            Assert.True(Upright.Engine.Physics.GetIgnoreLayerCollision(4, 3));
            Assert.Equal(9, LayerMask.NameToLayer("Ghost"));
        }

        using var next = Running();
        Assert.Equal(new Vector3(0, -9.81f, 0), Upright.Engine.Physics.gravity);
        Assert.False(Upright.Engine.Physics.GetIgnoreLayerCollision(3, 4));
        // An unknown name gives -1, while layer 0 keeps its built-in name in a new host.
        Assert.Equal(-1, LayerMask.NameToLayer("Ghost"));
        Assert.Equal("Default", LayerMask.LayerToName(0));
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void With_no_host_running_reads_give_the_defaults_and_changes_are_refused()
    {
        // This holds only if the tests before it have disposed their runners.
        Assert.Null(GameHost.Current);
        Assert.Equal(new Vector3(0, -9.81f, 0), Upright.Engine.Physics.gravity);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, Time.frameCount);
        Assert.Equal(-1, LayerMask.NameToLayer("Ground"));
        Assert.Throws<InvalidOperationException>(() => Time.timeScale = 0f);
        Assert.Throws<InvalidOperationException>(() => LayerMask.Define(9, "Ghost"));
        Assert.Throws<InvalidOperationException>(() => Upright.Engine.Physics.gravity = Vector3.Zero);
        Assert.Throws<InvalidOperationException>(() => Upright.Engine.Physics.IgnoreLayerCollision(1, 2));
    }

    [Fact]
    public void Text_is_measured_by_its_hosts_measurer()
    {
        using var r = Running(new HostServices { TextMeasurer = new FixedWidth() });
        var text = new GameObject("label").AddComponent<Text>();
        text.text = "Play";
        Assert.Equal(123f, text.preferredWidth);
        Assert.Equal(123f, TextMetrics.Measurer.MeasureWidth("x", 10, false));
    }
}
