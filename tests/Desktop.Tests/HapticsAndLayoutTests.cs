/*
 * Checks the camera nudge that NudgeHaptics makes out of haptic pulses, and the mapping of
 * ScreenLayout between window pixels and the reference screen. The nudge tests fire a pulse and
 * then call PeakOffset, which advances the same object through time, so measuring a nudge also
 * uses it up. CountingHaptics sits inside and shows that pulses are passed on even when the camera
 * stays still.
 */
using VolleyRun.Desktop.Rendering;

namespace VolleyRun.Desktop.Tests;

public class HapticsAndLayoutTests
{
    private static float PeakOffset(NudgeHaptics h, float seconds)
    {
        float peak = 0;
        // Samples 120 times a second and keeps the greatest distance from rest, whatever its
        // direction.
        for (float t = 0; t < seconds; t += 1f / 120f) peak = Math.Max(peak, h.Advance(1f / 120f).Length());
        return peak;
    }

    [Fact]
    public void Stronger_pulses_nudge_the_camera_further_and_the_nudge_dies_away()
    {
        float last = 0;
        foreach (var pulse in new[] { HapticPulse.Light, HapticPulse.Medium, HapticPulse.Success })
        {
            // A fresh object with the same seed for each pulse leaves the pulse's strength as the
            // only difference.
            var h = new NudgeHaptics(new CountingHaptics(), enabled: true, seed: 1);
            h.Pulse(pulse);
            float peak = PeakOffset(h, 0.3f);
            Assert.True(peak > last, $"{pulse} nudges {peak}, not more than {last}");
            last = peak;
            // After 0.3 seconds the offset must be exactly zero, not just small, so that the
            // camera returns to its place.
            Assert.Equal(Vector3.Zero, h.Advance(1f / 60f));
        }
    }

    [Fact]
    public void With_haptics_off_there_is_no_nudge_but_the_pulse_is_still_passed_on()
    {
        var inner = new CountingHaptics();
        var h = new NudgeHaptics(inner, enabled: false, seed: 1);
        h.Pulse(HapticPulse.Success);
        Assert.Equal(0f, PeakOffset(h, 0.3f));
        Assert.Equal(1, inner.Success);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_camera_shake_preference_turns_the_nudge_off_and_is_read_at_each_pulse(int? saved, bool shakes)
    {
        var settings = new MemorySettingsStore();
        if (saved is int v) settings.SetInt("CameraShake", v);
        var inner = new CountingHaptics();
        var h = new NudgeHaptics(inner, enabled: true, seed: 1) { Settings = settings };
        h.Pulse(HapticPulse.Medium);
        // The 0.4 seconds also let the first nudge run out; a remainder would be taken for shaking
        // in the second measurement.
        Assert.Equal(shakes, PeakOffset(h, 0.4f) > 0f);
        Assert.Equal(1, inner.Medium);
        // Changed while playing (the pause screen): the next pulse follows the new value.
        settings.SetInt("CameraShake", shakes ? 0 : 1);
        h.Pulse(HapticPulse.Medium);
        Assert.Equal(!shakes, PeakOffset(h, 0.4f) > 0f);
    }

    [Fact]
    public void A_knock_out_moves_the_camera_enough_to_see()
    {
        // At ten units from the camera a tenth of a unit is some 10 pixels of a 960-pixel view.
        var h = new NudgeHaptics(new CountingHaptics(), enabled: true, seed: 3);
        h.Pulse(HapticPulse.Medium);
        Assert.True(PeakOffset(h, 0.4f) >= 0.15f);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(300, 1200)]
    [InlineData(1, 1)]
    public void The_reference_screen_fits_the_window_keeping_its_aspect(int w, int h)
    {
        var l = new ScreenLayout(w, h);
        var bl = l.ToWindow(Vector2.Zero);
        var tr = l.ToWindow(new Vector2(Camera.ReferenceWidth, Camera.ReferenceHeight));
        // Window Y grows downwards and reference Y upwards, so the height is bottom minus top
        // while the width is right minus left.
        Assert.Equal(Camera.Aspect, (tr.X - bl.X) / (bl.Y - tr.Y), 3);
        Assert.True(bl.X >= -0.01f && tr.X <= w + 0.01f && tr.Y >= -0.01f && bl.Y <= h + 0.01f, "inside the window");
        // Centred: the bars on each side are equal.
        Assert.Equal(bl.X, w - tr.X, 2);
        Assert.Equal(tr.Y, h - bl.Y, 2);
        var p = new Vector2(333, 1444);
        // Mapping there and back must return the point; its unequal coordinates would expose
        // swapped axes.
        var back = l.ToReference(l.ToWindow(p));
        Assert.Equal(p.X, back.X, 2);
        Assert.Equal(p.Y, back.Y, 2);
    }

    [Fact]
    public void The_top_left_of_the_window_is_the_top_left_of_the_reference_screen()
    {
        var l = new ScreenLayout(540, 960);
        // A window of 540 by 960 has the reference aspect and therefore no bars, so the corners
        // meet exactly.
        Assert.Equal(new Vector2(0, Camera.ReferenceHeight), l.ToReference(Vector2.Zero));
        Assert.Equal(new Vector2(Camera.ReferenceWidth, 0), l.ToReference(new Vector2(540, 960)));
    }
}
