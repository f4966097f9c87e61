/*
 * Checks what the PlayData store reads, keeps and writes: coins, play count, best scores,
 * switches, language and the series table, along with the quit question. Most tests write a
 * prefs.json with Store, start a game on that folder, act on game.PlayData and compare both its
 * getters and the file read back with Stored. Store must come before Start, because the values are
 * loaded as the game starts. Several games started in turn within one test share the folder, which
 * is how values are shown to outlast a session.
 */
using System.Text.Json.Nodes;
using Zantora.Engine;
using Zantora.Engine.Input;
using Zantora.Engine.UI.Overlays;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Game;

public sealed class PlayDataTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each one begins with a folder of its own and
    /// no stored values.
    /// </summary>
    private readonly TempDir data = new("zantora-playdata");
    public void Dispose() => data.Dispose();

    private string PrefsFile => data.File("prefs.json");
    private void Store(string json) => File.WriteAllText(PrefsFile, json);
    /// <summary>
    /// Parses the file anew at each call, so an assertion sees what is on disk at that moment and
    /// not what the store holds in memory.
    /// </summary>
    private JsonObject Stored() => JsonNode.Parse(File.ReadAllText(PrefsFile))!.AsObject();
    /// <summary>
    /// With record set, the game's Prefs lists each write in order, which shows writes that the
    /// final file alone could not.
    /// </summary>
    private GameHost Start(string language = "en", bool record = false) => GameHost.Start(dataFolder: data.Path, systemLanguage: language, recordWrites: record);

    /// <summary>
    /// Of the three languages only ja selects Japanese; fr shows that another language falls to
    /// English.
    /// </summary>
    [Theory]
    [InlineData("en", true)]
    [InlineData("fr", true)]
    [InlineData("ja", false)]
    public void A_fresh_start_has_three_coins_all_switches_off_and_writes_only_the_play_count(string language, bool english)
    {
        using var game = Start(language);
        var pd = game.PlayData;
        Assert.Equal(3, pd.GetPlayerCoin());
        Assert.Equal(english, pd.IsLanguageEnglish());
        Assert.False(pd.IsVibrateOn());
        Assert.False(pd.IsReflectorOn());
        Assert.False(pd.IsLcdOn());
        Assert.False(pd.IsBgmOn());
        Assert.Equal(1, pd.playCount);
        Assert.Equal(6, pd.GetSelectPocketronNum());
        Assert.Equal(0, pd.GetSelectCharacterNum());
        Assert.Equal(7, pd.GetCharNumMax());
        Assert.All(pd.playerResult, r => Assert.Equal(default, r));
        Assert.True(pd.GameObject.SurvivesSceneChange);
        var stored = Stored();
        // Single also proves that no coin, switch or language default was written along with the
        // count.
        Assert.Equal("PLAYCOUNT", Assert.Single(stored).Key);
        Assert.Equal(1, stored["PLAYCOUNT"]!.GetValue<int>());
    }

    [Theory]
    [InlineData("{ \"PLAYCOUNT\": 0, \"RESULTGAMEA0\": 50, \"RESULTGAMEB0\": 70 }", 0, 0)]
    [InlineData("{ \"PLAYCOUNT\": 4, \"RESULTGAMEA0\": 50, \"RESULTGAMEB0\": 70 }", 50, 70)]
    // A play count that is missing or not a number beside stored bests is a damaged file, not a first start.
    [InlineData("{ \"RESULTGAMEA0\": 50, \"RESULTGAMEB0\": 70 }", 50, 70)]
    [InlineData("{ \"PLAYCOUNT\": \"12\", \"RESULTGAMEA0\": 50, \"RESULTGAMEB0\": 70 }", 50, 70)]
    [InlineData("{ \"PLAYCOUNT\": null, \"RESULTGAMEA0\": 50, \"RESULTGAMEB0\": 70 }", 50, 70)]
    public void Results_are_read_unless_the_stored_play_count_says_this_is_the_first_start(string stored, int bestA, int bestB)
    {
        Store(stored);
        using var game = Start();
        Assert.Equal(bestA, game.PlayData.GetHiscore(6, true));
        Assert.Equal(bestB, game.PlayData.GetHiscore(6, false));
        // 6 is below the stored 50 and must write nothing. The first-start case skips this, as its
        // best in memory is 0, so 6 would count as a new best and replace the stored 50.
        if (bestA > 0) game.PlayData.SetHiscore(6, 6, true); // a short game after the start
        // Not read is not lost: the stored results stay until a new best replaces them.
        Assert.Equal(50, Stored()["RESULTGAMEA0"]!.GetValue<int>());
        Assert.Equal(70, Stored()["RESULTGAMEB0"]!.GetValue<int>());
    }

    /// <summary>
    /// The last two cases start at or beyond the limit: 999999 stays, and int.MaxValue comes down
    /// to 999999 instead of overflowing.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(999997, 999998)]
    [InlineData(999998, 999999)]
    [InlineData(999999, 999999)]
    [InlineData(int.MaxValue, 999999)]
    public void The_play_count_goes_up_by_one_per_start_and_stops_at_999999(int stored, int after)
    {
        Store($"{{ \"PLAYCOUNT\": {stored} }}");
        using var game = Start();
        Assert.Equal(after, game.PlayData.playCount);
        Assert.Equal(after, Stored()["PLAYCOUNT"]!.GetValue<int>());
    }

    [Fact]
    public void SetHiscore_writes_only_a_new_best_under_the_selected_variant()
    {
        Store("{ \"PLAYCOUNT\": 2, \"RESULTGAMEA0\": 100 }");
        using var game = Start(record: true);
        var pd = game.PlayData;
        var writes = game.Prefs!.Writes;
        // Starting the game has already written the play count, so the list is emptied to leave
        // only the writes of SetHiscore.
        writes.Clear();
        pd.SetHiscore(100, 6, true);   // equal
        pd.SetHiscore(99, 6, true);    // lower
        pd.SetHiscore(0, 6, false);    // zero on an empty record
        Assert.Empty(writes);

        pd.SetHiscore(101, 6, true);
        Assert.Equal(new[] { ("RESULTGAMEA0", (object)101) }, writes);
        pd.SetSelectCharacterNum(3);
        // Choosing another variant switches the record that is read: variant 3 has no best yet,
        // although variant 0 now holds 101.
        Assert.Equal(0, pd.GetHiscore(6, true));
        pd.SetHiscore(40, 0, true);    // the row argument is ignored
        pd.SetHiscore(55, 6, false);
        // Skip passes over the RESULTGAMEA0 write checked above. Game A and game B keep separate
        // records within the same variant.
        Assert.Equal(new[] { ("RESULTGAMEA3", (object)40), ("RESULTGAMEB3", (object)55) }, writes.Skip(1));
        Assert.Equal(40, pd.GetHiscore(6, true));
        Assert.Equal(55, Stored()["RESULTGAMEB3"]!.GetValue<int>());
    }

    [Theory]
    [InlineData(3, 4)]
    [InlineData(98, 99)]
    [InlineData(99, 99)]
    [InlineData(150, 99)]   // a count above the limit stays until the next credit
    public void AddPlayerCoin_Credit_adds_one_coin_up_to_99_and_writes_it(int stored, int after)
    {
        Store($"{{ \"PLAYCOUNT\": 1, \"COIN\": {stored} }}");
        using var game = Start();
        // The stored count is read as it is, even 150; only the credit below brings it down to 99.
        Assert.Equal(stored, game.PlayData.GetPlayerCoin());
        Assert.Equal(after, game.PlayData.AddPlayerCoin_Credit(1));
        Assert.Equal(after, game.PlayData.GetPlayerCoin());
        Assert.Equal(after, Stored()["COIN"]!.GetValue<int>());
    }

    [Fact]
    public void The_language_follows_the_system_until_it_is_switched_once()
    {
        // This start must leave no language behind, or the English start that follows would come
        // up in Japanese.
        using (var ja = Start("ja")) Assert.False(ja.PlayData.IsLanguageEnglish());
        using (var en = Start("en"))
        {
            Assert.True(en.PlayData.IsLanguageEnglish());
            Assert.False(Stored().ContainsKey("LANGUAGE"));
            en.PlayData.FlipLanguageSetting();
            Assert.False(en.PlayData.IsLanguageEnglish());
            Assert.Equal(0, Stored()["LANGUAGE"]!.GetValue<int>());
        }
        // The system still says en, but the stored 0 now wins.
        using (var en = Start("en")) Assert.False(en.PlayData.IsLanguageEnglish());
    }

    [Fact]
    public void Switches_are_written_as_one_or_zero_and_read_back_at_the_next_start()
    {
        // The block ends the first game before the file is read and replaced, and before the
        // second game opens the same folder.
        using (var game = Start())
        {
            game.PlayData.FlipBgmSetting();
            game.PlayData.FlipLcdSetting();
            game.PlayData.FlipReflectorSetting();
            game.PlayData.FlipReflectorSetting();
        }
        // The reflector was flipped twice, so it is back to off, yet it is stored as 0 and not
        // left out.
        Assert.Equal((1, 1, 0), (Stored()["BGM"]!.GetValue<int>(), Stored()["LCD"]!.GetValue<int>(), Stored()["REFLECTOR"]!.GetValue<int>()));
        Store("{ \"PLAYCOUNT\": 1, \"BGM\": 1, \"LCD\": 2, \"VIBRATE\": -1, \"REFLECTOR\": 1 }");
        using var again = Start();
        Assert.True(again.PlayData.IsBgmOn());
        Assert.False(again.PlayData.IsLcdOn());      // anything but 1 is off
        Assert.False(again.PlayData.IsVibrateOn());
        Assert.True(again.PlayData.IsReflectorOn());
    }

    [Fact]
    public void FlipVibrateSetting_vibrates_once_when_turned_on_and_not_when_turned_off()
    {
        using var game = Start();
        // The list is fetched once and read after each flip; it still holds one entry at the end
        // because turning the switch off adds none.
        var vibrations = game.Host.Platform.Vibrations;
        game.PlayData.FlipVibrateSetting();
        Assert.True(game.PlayData.IsVibrateOn());
        Assert.Equal(new[] { PlayData.DefaultVibrationMs }, vibrations);
        game.PlayData.FlipVibrateSetting();
        Assert.False(game.PlayData.IsVibrateOn());
        Assert.Single(vibrations);
        Assert.Equal(0, Stored()["VIBRATE"]!.GetValue<int>());
    }

    [Fact]
    public void A_second_store_loaded_by_a_later_scene_destroys_itself_and_the_first_stays()
    {
        using var game = Start(record: true);
        var first = game.PlayData;
        first.AddPlayerCoin_Credit(1);
        game.Host.Step();
        // Loading the title again brings a second PlayData object into being beside the one that
        // survived the scene change; the two steps give it time to remove itself.
        game.Host.Engine.LoadScene("PT_Title");
        game.Host.Step(2);
        var stores = game.Host.Engine.Roots.Where(r => r.Name == "PlayData").ToList();
        Assert.Same(first.GameObject, Assert.Single(stores));
        Assert.Same(first, game.Host.Engine.FindObjectOfType<PlayData>());
        Assert.Same(first, game.Host.Get<GameTitleManager>("GameTitleManager").pd);
        // Three coins at the start and one credit make 4, so the surviving store kept its values.
        // The play count of 1 below shows that the second store did not count as another start.
        Assert.Equal(4, game.PlayData.GetPlayerCoin());
        Assert.Equal(1, Stored()["PLAYCOUNT"]!.GetValue<int>());
        Assert.Single(game.Prefs!.Writes, w => w.Key == "PLAYCOUNT");
    }

    [Fact]
    public void The_back_key_asks_before_quitting_and_logs_the_answer()
    {
        using var game = Start();
        var host = game.Host;
        host.Step();
        host.PressKey(Key.Escape);
        Assert.True(host.Engine.Dialog.IsOpen);
        Assert.Equal(PlayData.QuitMessage, host.Engine.Dialog.Message);
        Assert.Equal("Are you sure you want to exit?\nアプリを終了しますか？", PlayData.QuitMessage);
        host.PressKey(Key.N);
        Assert.False(host.Engine.Dialog.IsOpen);
        Assert.Contains("result:False (quit dialog answered No: playing on)", host.Log.Lines);
        Assert.False(host.Platform.QuitRequested);
        // Further steps after No would show a quit that was only delayed.
        host.Step(10);
        Assert.False(host.Platform.QuitRequested);

        host.PressKey(Key.Escape);
        Assert.True(host.Engine.Dialog.IsOpen);
        host.PressKey(Key.Y);
        Assert.Contains("result:True (quit dialog answered Yes: quitting)", host.Log.Lines);
        Assert.True(host.Platform.QuitRequested);
    }

    /// <summary>
    /// Rows outside the table, such as -1 and 100, give the same colour as row 8 and do not throw.
    /// </summary>
    [Theory]
    [InlineData(6, 191, 35, 51)]
    [InlineData(0, 141, 58, 0)]
    [InlineData(2, 0, 88, 45)]
    [InlineData(3, 134, 20, 171)]
    [InlineData(4, 255, 118, 0)]
    [InlineData(8, 2, 68, 150)]
    [InlineData(-1, 2, 68, 150)]
    [InlineData(100, 2, 68, 150)]
    public void GetBackGroundColor_maps_series_rows_to_colours(int row, int r, int g, int b)
    {
        using var game = Start();
        Assert.Equal(Color.FromBytes(r, g, b, 5), game.PlayData.GetBackGroundColor(row));
        // Spells out the conversion, so FromBytes is checked as well: each byte is divided by 255,
        // and the alpha byte 5 becomes about 0.02.
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, 5 / 255f), game.PlayData.GetBackGroundColor(row));
    }

    [Fact]
    public void The_series_table_row_of_this_title_and_the_variant_names()
    {
        using var game = Start();
        var pd = game.PlayData;
        int row = pd.GetSelectPocketronNum();
        Assert.Equal(("Vesk", "ZANTORA", "ZA-16 ZANTORA", "Vesk_Manual", "Warbo"),
            (pd.GetPocketronSceneName(row), pd.GetPocketronTitleName(row), pd.GetPocketronCodeName(row), pd.GetPocketronManualSceneName(row), pd.GetUseCharFolderName(row)));
        // Passes the method itself to Select, so the names come in index order from 0 to 6,
        // matching the seven characters of GetCharNumMax.
        Assert.Equal(new[] { "Default", "Tsuno", "Kiba", "Shippo", "Hane", "Girl", "Arcade" }, Enumerable.Range(0, 7).Select(pd.GetSelectCharName));
        Assert.Equal("Arcade", pd.GetSelectCharName(6));
        Assert.Equal(new Color(0.62f, 0.39f, 0.19f, 1f), pd.GetOldSegmentColor());
        // Covers all nine rows, 0 to 8: two capitals, then -16, a space and a name in capitals.
        Assert.All(Enumerable.Range(0, 9), i => Assert.Matches(@"^[A-Z]{2}-16 [A-Z]+$", pd.GetPocketronCodeName(i)));
        // The title screen takes its camera colour from this row.
        Assert.Equal(pd.GetBackGroundColor(6), game.Host.Engine.Scene!.CameraBackground);
    }
}
