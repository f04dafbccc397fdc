/*
 * Tests the hidden way into developer mode: repeated taps on DebugActivator open a keyboard
 * prompt, and the right password opens the advert test suite. Rig builds the world with a
 * configured password, and Enter plays one full round of taps, typing and submitting. Outcomes are
 * read from the activator's counters, the pop-up and the analytics event log.
 */
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Services;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Game.Tests.Services;

public sealed class DeveloperModeTests
{
    const string Password = "k3y9test";

    /// <summary>
    /// The password goes into the config before the managers and the activator exist. The caller
    /// has to dispose the rig.
    /// </summary>
    static (ServiceRig rig, DebugActivator dev) Rig(string password = Password)
    {
        var rig = new ServiceRig(before: r => r.World.SetService(new GameConfig { DeveloperPassword = password }));
        var dev = new GameObject(rig.World, "Tagline").AddComponent<DebugActivator>();
        return (rig, dev);
    }

    static TouchScreenKeyboard Prompt(ServiceRig rig) => InputSystem.For(rig.World).Keyboard;

    /// <summary>
    /// Works only while the prompt is still offered, since it asserts that a keyboard opened. The
    /// two frames after Submit let the activator pick up the entry, so its counters can be read on
    /// return.
    /// </summary>
    static void Enter(ServiceRig rig, DebugActivator dev, string text)
    {
        for (int i = 0; i < dev.TapsToPrompt; i++) dev.Tap();
        var k = Prompt(rig);
        Assert.NotNull(k);
        k.Type(text);
        k.Submit();
        rig.Frames(2);
    }

    [Fact]
    public void Nineteen_taps_do_nothing_and_the_twentieth_opens_the_prompt_and_starts_the_count_again()
    {
        var (rig, dev) = Rig();
        using (rig)
        {
            for (int i = 0; i < 19; i++) dev.Tap();
            Assert.Null(Prompt(rig));
            Assert.Equal(19, dev.TotalTaps);
            dev.Tap();
            var k = Prompt(rig);
            Assert.Equal(0, dev.TotalTaps);
            Assert.Equal(("Enter developer mode password..", KeyboardType.Default), (k.Placeholder, k.KeyboardType));
            Assert.Equal((false, false, false, true), (k.AutoCorrection, k.Multiline, k.Secure, k.Alert));
            Assert.Equal("", k.Text);
            Assert.Contains(("developer_button", "prompt_triggered"), rig.Firebase.analyticsManager.EventLog);
        }
    }

    [Fact]
    public void The_prompt_is_still_offered_after_three_wrong_entries_and_refused_after_the_fourth()
    {
        var (rig, dev) = Rig();
        using (rig)
        {
            Enter(rig, dev, "K3Y9TEST");   // the comparison is exact
            Enter(rig, dev, "wrong");
            // An empty entry is counted as a wrong attempt like the others.
            Enter(rig, dev, "");
            Assert.Equal(3, dev.PasswordAttempts);
            Enter(rig, dev, "still wrong");
            Assert.Equal(4, dev.PasswordAttempts);
            Assert.Equal(4, rig.Firebase.analyticsManager.EventLog.Count(e => e == ("developer_button", "incorrect_password")));
            // Tapped by hand because Enter would fail on the missing keyboard. With four wrong
            // entries the twentieth tap brings up the pop-up instead.
            for (int i = 0; i < 20; i++) dev.Tap();
            Assert.Null(Prompt(rig));
            Assert.Equal("Too many incorrect passwords!", rig.Popup.CurrentTitle);
            Assert.Equal("Bruteforce prevention activated! Restart the app to try again", rig.Popup.CurrentBody);
            Assert.Null(rig.Sdk.CurrentBreak);
        }
    }

    [Fact]
    public void The_right_password_opens_the_test_suite()
    {
        var (rig, dev) = Rig();
        using (rig)
        {
            // The test suite is shown through the advert SDK, so its start-up has to be finished
            // first.
            rig.Initialised();
            rig.Sdk.HasBreakPresenter = true;   // the developer panel shows it
            Enter(rig, dev, Password);
            Assert.Equal(0, dev.PasswordAttempts);
            Assert.Null(dev.Keyboard);
            Assert.Equal("Test Suite Opened?", rig.Popup.CurrentTitle);
            Assert.StartsWith("If the test suite didn't open", rig.Popup.CurrentBody);
            rig.Until(() => rig.Sdk.CurrentBreak?.Kind == AdBreakKind.TestSuite);
            Assert.True(rig.Ads.debugLogging && rig.Ads.enableTestMode);
        }
    }

    [Fact]
    public void A_build_without_a_password_refuses_every_entry()
    {
        var (rig, dev) = Rig("");
        using (rig)
        {
            // The entry equals the configured password and still counts as wrong, so a match alone
            // is not enough to get in.
            Enter(rig, dev, "");
            Assert.Equal(1, dev.PasswordAttempts);
        }
    }
}
