using LoftPuzzle.Testing;

namespace LoftPuzzle.Tests.Windowed;

/// <summary>
/// Under openbox, with the real pointer and keys: a level minimised waits under its pause panel until
/// Resume is clicked, and the settings window is changed by mouse and keyboard (screenshots in English and
/// Russian kept with the others).
/// </summary>
public sealed class SettingsAndFocusWindowTests
{
    [Fact]
    public void A_minimised_level_waits_under_its_pause_panel_until_resume_is_clicked()
    {
        using var desktop = OpenboxDesktop.Start();
        using var game = RealInput.StartOn(desktop, """
            store consent=1
            start level3
            wait 1
            expect inactive panelPause
            until stdin max 90
            wait 0.5
            expect active panelPause
            expect scene level3
            locate LevelUI/panelPause/panel/btnPauseClose
            until stdin max 90
            wait 0.5
            expect inactive panelPause
            """, name: "minimised-level");
        game.Ready();
        game.Xdo("windowminimize", game.Window);
        RealInput.Pause(1.5);
        game.Xdo("windowactivate", "--sync", game.Window);
        RealInput.Pause(0.5);
        game.Go();
        var resume = game.Locate("LevelUI/panelPause/panel/btnPauseClose");
        game.HandClick(resume);
        game.Go();
        var run = game.Finish();
        Assert.Contains(run.Events("log"), l => l.Contains("lost the focus", StringComparison.Ordinal));
    }

    [Fact]
    public void The_settings_window_is_changed_by_the_real_mouse_and_keys()
    {
        const string Box = "Canvas/panelSettings/box";
        using var desktop = OpenboxDesktop.Start();
        using var game = RealInput.StartOn(desktop, $"""
            store consent=1 playerName=Tester
            start MainMenu
            wait 1
            locate btnSettings
            until stdin max 90
            wait 0.4
            expect active panelSettings
            expect text {Box}/settingsTitle "Settings"
            screenshot "{Path.Combine(desktop.Shots, "settings-en.png")}"
            locate {Box}/rowLanguage/btnLangRu {Box}/rowMusic/SettingsMusic {Box}/rowName/btnName {Box}/rowFullScreen/SettingsFullScreen
            until stdin max 90
            wait 0.4
            expect store language=ru
            expect store sound=1
            expect store playerName=mira
            expect text {Box}/settingsTitle "Настройки"
            expect text {Box}/rowName/btnName/txtName "mira"
            screenshot "{Path.Combine(desktop.Shots, "settings-ru.png")}"
            until stdin max 90
            wait 0.6
            expect inactive panelSettings
            expect text btnStart "Играть"
            expect active Canvas/ToggleMusic/off
            screenshot "{Path.Combine(desktop.Shots, "menu-ru.png")}"
            """, language: null, name: "settings-window");
        game.HandClick(game.Locate("btnSettings"));
        game.Go();
        _ = game.Locate($"{Box}/rowLanguage/btnLangRu");
        _ = game.Locate($"{Box}/rowMusic/SettingsMusic");
        var name = game.Locate($"{Box}/rowName/btnName");
        var fullScreen = game.Locate($"{Box}/rowFullScreen/SettingsFullScreen");
        // By keys: the focus starts on the language spoken (English); Right and Enter choose Russian, three
        // Tabs (German, full screen, music) and Enter switch the music off.
        game.HandKey("Right");
        game.HandKey("Return");
        for (var i = 0; i < 3; i++)
            game.HandKey("Tab");
        game.HandKey("Return");
        // By the mouse and keys: the name field clicked, the old name taken away letter by letter, the new one
        // typed, Enter keeps it.
        game.HandMove(name);
        game.HandClick(name);
        for (var i = 0; i < "Tester".Length; i++)
            game.HandKey("BackSpace");
        foreach (var letter in "mira")
            game.HandKey(letter.ToString());
        game.HandKey("Return");
        game.Go();
        game.WaitFor(l => l.GetProperty("event").GetString() == "screenshot" && l.GetProperty("path").GetString()!.EndsWith("settings-ru.png", StringComparison.Ordinal), 30, "the Russian settings' screenshot");

        // Full screen by the switch, and back by the key; then Escape closes the window.
        var before = game.WindowGeometry();
        game.HandMove(fullScreen);
        game.HandClick(fullScreen);
        Assert.Equal((0, 0, desktop.Width, desktop.Height), game.WaitForGeometry((0, 0, desktop.Width, desktop.Height)));
        game.HandKey("F11");
        Assert.Equal(before, game.WaitForGeometry(before));
        game.HandKey("Escape");
        game.Go();
        game.Finish();

        foreach (var shot in new[] { "settings-en", "settings-ru", "menu-ru" })
            Screenshots.AssertRealPicture(Screenshots.Load(Path.Combine(desktop.Shots, shot + ".png")), 1280, 720, shot);
    }
}
