/*
 * Checks the immediate-mode GUI pass: what it records, when a button reports a click, when a
 * screenshot is taken and how misuse is reported. Panel draws a fixed set of controls in its OnGui
 * and logs clicks with the frame number, so tests can compare exact frames. Pointer input is
 * queued as scripted frames, one for each step, and frame numbers run on through a test. Positions
 * given through At are measured from the top, like the GUI rectangles.
 */
using System.Collections;
using System.Collections.Generic;
using Toybox.Engine;
using static Toybox.Tests.Rendering.Scenes2D;

namespace Toybox.Tests.Rendering;

public sealed class GuiTests
{
    private sealed class Panel : Component
    {
        public readonly List<string> clicks = new();
        public Texture2D? fill;
        public float alpha = 0.25f;

        /// <summary>
        /// The call order here fixes the indices the recording test uses: texture, Select, Drag,
        /// Save, label. The area starts at 1280 - 110 = 1170 and 800 - 120 = 680, and the two
        /// buttons without a rectangle are stacked inside it.
        /// </summary>
        protected override void OnGui()
        {
            Gui.DrawTexture(new Rect(0, 0, Screen.Width, Screen.Height), fill, new Rgba(0, 0, 0, alpha));
            // Stacked buttons take their place from the open area, so they have to stay between
            // BeginArea and EndArea. Save and the label bring their own rectangles.
            Gui.BeginArea(new Rect(Screen.Width - 110, Screen.Height - 120, 100, 120));
            if (Gui.Button("Select"))
            {
                clicks.Add("Select@" + Time.FrameCount);
            }

            if (Gui.Button("Drag"))
            {
                clicks.Add("Drag@" + Time.FrameCount);
            }

            Gui.EndArea();
            if (Gui.Button(new Rect(10, 10, 80, 20), "Save"))
            {
                clicks.Add("Save@" + Time.FrameCount);
            }

            Gui.Label(new Rect(10, 40, 200, 20), "hello");
        }
    }

    [Fact]
    public void The_pass_is_recorded_in_call_order_with_top_left_rectangles()
    {
        using var host = TestGame.Bare();
        var fill = Texture2D.Solid(2, 2, Rgba.Black);
        new SceneObject("gui").AddComponent<Panel>(p => p.fill = fill);

        host.Step();

        var gui = host.Platform.Recorder.Gui;
        Assert.Equal(5, gui.Count);
        Assert.Equal((DrawKind.GuiTexture, new Rect(0, 0, 1280, 800), new Rgba(0, 0, 0, 0.25f)), (gui[0].Kind, gui[0].ScreenRect, gui[0].Color));
        Assert.Same(fill, gui[0].Texture);
        Assert.Equal(new Rect(1170, 680, 100, GuiState.StackedHeight), gui[1].ScreenRect);
        Assert.Equal(new Rect(1170, 680 + GuiState.StackedHeight + GuiState.StackedSpacing, 100, GuiState.StackedHeight), gui[2].ScreenRect);
        Assert.Equal(("Save", DrawKind.GuiButton), (gui[3].Text, gui[3].Kind));
        Assert.Equal(("hello", DrawKind.Text), (gui[4].Text, gui[4].Kind));
    }

    [Fact]
    public void A_button_is_true_only_in_the_frame_its_click_completes()
    {
        using var host = TestGame.Bare();
        var p = new SceneObject("gui").AddComponent<Panel>();

        // Press in frame 1, a small move inside the button in frame 2, release in frame 3: the
        // click belongs to the release, and the idle fourth frame adds none.
        host.Platform.Enqueue(At(50, 20, true));
        host.Platform.Enqueue(At(52, 21, true));
        host.Platform.Enqueue(At(52, 21, false));
        host.Step(4);
        Assert.Equal(new[] { "Save@3" }, p.clicks);

        // Pressed on Save, released on a stacked button, and the other way round: no click.
        host.Platform.Enqueue(At(50, 20, true));
        host.Platform.Enqueue(At(1200, 700, false));
        host.Platform.Enqueue(At(1200, 700, true));
        host.Platform.Enqueue(At(50, 20, false));
        host.Step(4);
        Assert.Single(p.clicks);

        // Frames 9 and 10, on the second stacked button, which gives Drag@10.
        host.Platform.Enqueue(At(1200, 740, true));
        host.Platform.Enqueue(At(1200, 740, false));
        host.Step(2);
        Assert.Equal("Drag@10", p.clicks[1]);
    }

    private sealed class Capturer : Component
    {
        public Texture2D? captured;
        public long capturedInFrame;

        public void Go() => StartRoutine(Run());

        /// <summary>
        /// Waits for the end of the frame before capturing, so the picture is taken after that
        /// frame's drawing.
        /// </summary>
        private IEnumerator Run()
        {
            yield return new WaitForEndOfFrame();
            captured = ScreenCapture.CaptureScreenshotAsTexture();
            capturedInFrame = Time.FrameCount;
        }
    }

    [Fact]
    public void A_capture_at_the_end_of_the_frame_comes_after_the_gui_pass()
    {
        using var host = TestGame.Bare();
        var c = new SceneObject("c").AddComponent<Capturer>();
        new SceneObject("gui").AddComponent<Panel>();
        host.Step();

        // One frame has already run, so the routine started here captures in frame 2. The recorder
        // still counts two frames for two steps, which shows that the capture added none.
        c.Go();
        host.Step();

        Assert.Equal(2, c.capturedInFrame);
        Assert.Equal((1280, 800), (c.captured!.Width, c.captured.Height));
        Assert.Equal(1, host.Platform.Recorder.Captures);
        Assert.Equal(2, host.Platform.Recorder.Frames);
    }

    [Fact]
    public void Stacked_controls_outside_an_area_are_refused()
    {
        // With throwOnError off, the exception from OnGui is collected in World.Errors, where its
        // message can be examined, instead of ending the step.
        using var host = TestGame.Bare(throwOnError: false);
        new SceneObject("bad").AddComponent<BadGui>();
        host.Step();
        Assert.Contains(host.World.Errors, e => e.Message.Contains("BeginArea", System.StringComparison.Ordinal));
    }

    private sealed class BadGui : Component
    {
        protected override void OnGui() => Gui.Button("no area");
    }
}
