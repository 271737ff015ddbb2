/*
 * Checks how the stunt game's records travel between memory, a background save queue and JSON
 * files in the host's data folder. Most tests write through one object and read through a newly
 * built one, so the value cannot come from the first object's own fields. Picked-up coins and
 * finishes may still be queued, so a test calls StuntBackgroundSave.Flush before it looks at the
 * raw files. Damage is simulated by writing text straight into the folder, past the save code.
 */
using Lanesplit.Engine;
using Lanesplit.Stunt;
using Lanesplit.Tests.Core;
using QRV.Currency;
using QRV.Garage;
using QRV.LevelManager;

namespace Lanesplit.Tests.Stunt;

/// <summary>The stunt game's JSON files in the data folder: first read, round trips, tolerant
/// reading, damaged files kept aside, and writes that never leave half a file.</summary>
public sealed class StuntSaveFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the tests do not share a host.
    /// </summary>
    private readonly GameTestHost t = new();

    public void Dispose() => t.Dispose();

    private string PathIn(string name) => Path.Combine(t.DataPath, name);

    [Fact]
    public void First_reads_create_the_level_and_user_files_with_their_defaults()
    {
        var mode = new LevelDataJason("StuntLevelData");
        // Constructing the object writes nothing; the GetLevelsData call below creates the file.
        Assert.False(mode.CheckIfFileExist());
        var d = mode.GetLevelsData();
        Assert.Equal(1, d.LastCompletedLevel);
        Assert.Equal(0, d.VideosWatched);
        Assert.Equal(10, d.levels.Length);
        // The slots start with levelNo 0, so a level is found by its place in the array and not by
        // this member.
        Assert.All(d.levels, s => Assert.True(s is { levelNo: 0, levelCompleted: false, stars: 0 }));

        // Written indented, members in declaration order.
        string text = File.ReadAllText(PathIn("StuntLevelData.json"));
        Assert.Contains("\n", text);
        Assert.True(text.IndexOf("\"levels\"", StringComparison.Ordinal) < text.IndexOf("\"LastCompletedLevel\"", StringComparison.Ordinal));
        Assert.True(text.IndexOf("\"LastCompletedLevel\"", StringComparison.Ordinal) < text.IndexOf("\"VideosWatched\"", StringComparison.Ordinal));

        var user = new UserDataJason_SO().GetUserData();
        Assert.Equal((0, 1001), (user.currency, user.SelectedCarID));
        Assert.True(File.Exists(PathIn("StuntUserData.json")));
    }

    [Fact]
    public void Coins_written_on_the_worker_never_overtake_a_later_write()
    {
        var users = new UserDataJason_SO();
        // Twenty pickups of 5 make 100. The balance in memory moves at once, while the file may
        // lag until the flush.
        for (int i = 0; i < 20; i++) users.AddPickedUpAmount(5);
        Assert.Equal(100, users.Balance); // the balance changes at once
        StuntBackgroundSave.Flush();
        Assert.Equal(100, new UserDataJason_SO().GetUserData().currency);
        string main = PathIn("StuntUserData.json");
        // The backup equals the main file after a save, so it holds the newest record and not the
        // one before it.
        Assert.Equal(File.ReadAllText(main), File.ReadAllText(StuntSaveFile.BackupOf(main)));

        // A write on the main thread right after queued coins holds the newest balance on disk.
        users.AddPickedUpAmount(7);
        // 100 + 7 + 1000 = 1107. If the queued record landed after this direct write, the file
        // would end at 107 and lose the 1000.
        users.AddAmount(1000);
        StuntBackgroundSave.Flush();
        Assert.Equal(1107, new UserDataJason_SO().GetUserData().currency);
    }

    [Fact]
    public void A_finish_queued_on_the_worker_is_read_back_before_it_is_on_disk_and_never_overtakes_a_later_write()
    {
        // The only mode sits at index 0, which is the index the progress calls below use. LevelNo
        // 1 is the level being finished.
        var g = new GlobalManager { gameModes = new GameModesData_SO { AllModesData = [new LevelDataJason("StuntLevelData")] }, LevelNo = 1 };
        var users = new UserDataJason_SO();
        // A new install: the finish makes the level file and unlocks level 2, and the reward joins the coins' queue.
        Assert.True(g.AdvanceProgress(markCompletedAtEnd: true));
        users.AddPickedUpAmount(500);
        // No flush comes before these reads, and the object is new, so a queued record has to be
        // visible through any object with the same file name.
        var mode = new LevelDataJason("StuntLevelData");
        Assert.True(mode.CheckIfFileExist());
        Assert.Equal(2, mode.GetLevelsData().LastCompletedLevel); // written or still queued, the read sees it
        Assert.Equal(2, g.GetCompletedLevels(0));

        // A change on the main thread after the queued finish is the one that stays.
        g.SetCompletedLevels(0, 4);
        StuntBackgroundSave.Flush();
        // The finish queued a record with level 2. Reading 4 after the flush shows that the queue
        // did not write it over the later change.
        Assert.Equal(4, new LevelDataJason("StuntLevelData").GetLevelsData().LastCompletedLevel);
        string main = PathIn("StuntLevelData.json");
        Assert.Equal(File.ReadAllText(main), File.ReadAllText(StuntSaveFile.BackupOf(main)));
        // The reward went through the same queue, and the direct write to the level file did not
        // drop it.
        Assert.Equal(500, new UserDataJason_SO().GetUserData().currency);
    }

    [Fact]
    public void Every_change_is_read_change_write_of_the_whole_file()
    {
        var users = new UserDataJason_SO();
        users.AddAmount(100);
        users.AddAmount(100);
        Assert.Equal(200, new UserDataJason_SO().GetUserData().currency);
        // 200 - 350 = -150, and the negative balance is stored as it is.
        users.SubstractAmount(350); // no floor: callers check the balance first
        // This write must carry the -150 along with the new car, because both members live in one
        // file.
        users.SetSelectedCar(1003);
        var back = new UserDataJason_SO().GetUserData();
        Assert.Equal((-150, 1003), (back.currency, back.SelectedCarID));

        var mode = new LevelDataJason("AngleLevelData");
        // The first argument is a zero-based slot, so this marks levels[2]. The score of 640 is
        // kept in the slot's stars member.
        mode.SaveLevelData(2, true, 640);
        mode.VideoWatched();
        var d = new LevelDataJason("AngleLevelData").GetLevelsData();
        Assert.True(d.levels[2] is { levelCompleted: true, stars: 640 });
        Assert.Equal(1, d.VideosWatched);
        // The caller's copy is its own: changing it leaves the kept record alone.
        d.LastCompletedLevel = 9;
        // The 1 also shows that SaveLevelData marks a slot without moving LastCompletedLevel.
        Assert.Equal(1, mode.ModeDataData!.LastCompletedLevel);
    }

    [Fact]
    public void Two_modes_with_one_file_name_share_the_file()
    {
        // The record belongs to the file name and not to the object, so a second object sees the
        // mark.
        new LevelDataJason("Shared").SaveLevelData(0, true);
        Assert.True(new LevelDataJason("Shared").GetLevelsData().levels[0].levelCompleted);
    }

    [Fact]
    public void Missing_members_keep_the_new_record_values_and_extra_members_are_ignored()
    {
        // SelectedCarID is absent and keeps its default of 1001, while Gems has no matching member
        // and is dropped without an error.
        File.WriteAllText(PathIn("StuntUserData.json"), """{ "currency": 50, "Gems": 7 }""");
        var user = new UserDataJason_SO().GetUserData();
        Assert.Equal((50, 1001), (user.currency, user.SelectedCarID));

        File.WriteAllText(PathIn("StuntLevelData.json"), """{ "LastCompletedLevel": 3, "Stars": [1, 2] }""");
        var d = new LevelDataJason("StuntLevelData").GetLevelsData();
        Assert.Equal(3, d.LastCompletedLevel);
        // The levels array is absent from the text, so it also falls back to its ten default
        // slots.
        Assert.Equal(10, d.levels.Length);

        // A short slot list (or a hole in it) still takes a mark on a later level.
        File.WriteAllText(PathIn("StuntLevelData.json"), """{ "levels": [ null, { "levelCompleted": true } ], "LastCompletedLevel": 2 }""");
        var g = new GlobalManager { gameModes = new GameModesData_SO { AllModesData = [new LevelDataJason("StuntLevelData")] } };
        // The first argument is the zero-based mode and the second the one-based level, so level 4
        // marks levels[3]. The file held two slots, the first of them null, so the list has to
        // grow and the hole has to be filled before the record is saved.
        g.SetCompletedLevels(0, 4);
        var after = new LevelDataJason("StuntLevelData").GetLevelsData();
        Assert.Equal(4, after.LastCompletedLevel);
        Assert.True(after.levels[3].levelCompleted);
        Assert.NotNull(after.levels[0]);
    }

    /// <summary>
    /// One name for each kind of record: user, level and car. A car's file is named after its
    /// UniqueID.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new() { "StuntUserData.json", "StuntLevelData.json", "1001.json" };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_file_that_does_not_parse_is_kept_aside_and_defaults_are_recreated(string name)
    {
        // The text stops inside a member name, like a write cut short, so it cannot parse.
        const string damaged = "{ \"currency\": 12, \"SelectedCa";
        File.WriteAllText(PathIn(name), damaged);
        // Each arm reads through the class that owns the file and reduces the result to one
        // number, so the theory can share its checks.
        int read = name switch
        {
            "StuntUserData.json" => new UserDataJason_SO().GetUserData().currency,
            "StuntLevelData.json" => new LevelDataJason("StuntLevelData").GetLevelsData().LastCompletedLevel,
            _ => new CarsJasonData_SO().PullDataFromJson(new Car { UniqueID = 1001, Name = "Hornet" }, true).owned ? 1 : 0,
        };
        // No earlier save left a backup here, so the defaults are used: balance 0, last level 1,
        // and an owned car counted as 1. The 12 in the damaged text is not salvaged.
        Assert.Equal(name == "StuntUserData.json" ? 0 : 1, read);

        // The suffix after "corrupt-" varies, so the file is found by pattern. There must be one
        // copy, holding the damaged text unchanged.
        var kept = Directory.GetFiles(t.DataPath, name + ".corrupt-*");
        Assert.Single(kept);
        Assert.Equal(damaged, File.ReadAllText(kept[0]));
        Assert.Contains(t.Logs.Lines, l => l.text.Contains(name, StringComparison.Ordinal) && l.text.Contains("kept as", StringComparison.Ordinal));
        // The recreated file parses.
        Assert.NotNull(Json.ToRecord<object>(File.ReadAllText(PathIn(name))));
    }

    [Fact]
    public void A_damaged_file_comes_back_from_its_last_good_copy()
    {
        var users = new UserDataJason_SO();
        users.AddAmount(1200);
        users.SetSelectedCar(1003);
        var levels = new LevelDataJason("StuntLevelData");
        var progress = levels.GetLevelsData();
        progress.LastCompletedLevel = 6;
        // These saves go through the normal path, which also writes the backups. The raw writes
        // below touch only the main files, so the good copies stay.
        levels.PushDataToJson(progress);
        File.WriteAllText(PathIn("StuntUserData.json"), "{ \"currency\": 12, \"SelectedCa");
        // An empty file does not parse either, and is restored in the same way.
        File.WriteAllText(PathIn("StuntLevelData.json"), "");

        var user = new UserDataJason_SO().GetUserData();
        Assert.Equal((1200, 1003), (user.currency, user.SelectedCarID));
        Assert.Equal(6, new LevelDataJason("StuntLevelData").GetLevelsData().LastCompletedLevel);
        Assert.Single(Directory.GetFiles(t.DataPath, "StuntUserData.json.corrupt-*"));
        // The restore writes the main file again. Without that, each later read would depend on
        // the backup.
        Assert.Equal(1200, Json.ToRecord<UserData>(File.ReadAllText(PathIn("StuntUserData.json")))!.currency); // the file itself is whole again
        Assert.Contains(t.Logs.Lines, l => l.text.Contains("restored from its last-good copy", StringComparison.Ordinal));

        // A damaged copy too: the defaults, as before.
        File.WriteAllText(PathIn("StuntUserData.json"), "junk");
        // With both copies unreadable, the balance falls to 0 and not to the 1200 saved earlier.
        File.WriteAllText(PathIn("StuntUserData.json.bak"), "junk too");
        Assert.Equal(0, new UserDataJason_SO().GetUserData().currency);
    }

    [Fact]
    public void A_leftover_temporary_file_never_replaces_a_good_file()
    {
        var users = new UserDataJason_SO();
        users.AddAmount(300);
        // A save cut short by a killed process leaves its temporary file beside the last whole one.
        File.WriteAllText(PathIn("StuntUserData.json.tmp"), "{ \"currency\": 99999");
        Assert.Equal(300, new UserDataJason_SO().GetUserData().currency);
        // The main file was whole, so the read neither used the temporary file nor set anything
        // aside.
        Assert.Empty(Directory.GetFiles(t.DataPath, "*.corrupt-*"));

        // The next save has to cope with the leftover: it stores 301 and leaves no temporary file
        // behind.
        users.AddAmount(1);
        Assert.Equal(301, new UserDataJason_SO().GetUserData().currency);
        Assert.False(File.Exists(PathIn("StuntUserData.json.tmp")));
    }

    [Fact]
    public void A_car_file_keeps_its_ownership_whatever_the_asset_says()
    {
        var files = new CarsJasonData_SO();
        var users = new UserDataJason_SO();
        // The car and the garage share one file store, so a purchase made by the garage is seen by
        // the car's own ownership check.
        var viper = new Car { UniqueID = 1002, Name = "Viper", Price = 300, carsData = files };
        var garage = new GarageSystem_SO { AllCars = [viper], CarsJasonData_SO = files, currencySystem = users };
        Assert.False(viper.IsItemOwned()); // file written with the asset's flag
        viper.IsOwned = true;
        Assert.False(viper.IsItemOwned()); // the file decides once written

        Assert.False(garage.PurchaseItem(ItemType.Car, 0)); // balance 0
        // The handler is attached after this deposit, so the count below covers the purchase
        // alone.
        users.AddAmount(500);
        int updates = 0;
        users.UpdateUserCurrencyEvent += () => updates++;
        Assert.True(garage.PurchaseItem(ItemType.Car, 0));
        // Clearing the asset's flag proves that the true below comes from the file.
        viper.IsOwned = false;
        Assert.True(viper.IsItemOwned());
        // 500 - 300 = 200, and the failed attempt at balance 0 took nothing.
        Assert.Equal(200, users.GetUserData().currency);
        Assert.Equal(1, updates);
        var file = Json.ToRecord<CarData>(File.ReadAllText(PathIn("1002.json")))!;
        Assert.Equal((1002, "Viper", true), (file.ID, file.Name, file.owned));
    }

    [Fact]
    public void The_legacy_progress_key_moves_into_the_stunt_mode_file_only()
    {
        Prefs.SetInt(GlobalManager.LegacyProgressKey, 5);
        var g = new GlobalManager
        {
            StuntModeIndex = 0,
            gameModes = new GameModesData_SO { AllModesData = [new LevelDataJason("StuntLevelData"), new LevelDataJason("AngleLevelData")] },
        };
        // Mode 1 is read first on purpose: only the mode at StuntModeIndex may use up the key. If
        // any mode could, the old progress would end up in the wrong file.
        Assert.Equal(1, g.GetCompletedLevels(1)); // another mode read first leaves the key alone
        Assert.True(Prefs.HasKey(GlobalManager.LegacyProgressKey));
        // This read does the move: it returns 5, stores it in the mode's file and deletes the key,
        // so the move cannot repeat and overwrite later progress.
        Assert.Equal(5, g.GetCompletedLevels(0));
        Assert.False(Prefs.HasKey(GlobalManager.LegacyProgressKey));
        Assert.Equal(5, new LevelDataJason("StuntLevelData").GetLevelsData().LastCompletedLevel);
        Assert.Equal(1, new LevelDataJason("AngleLevelData").GetLevelsData().LastCompletedLevel);
    }

    [Fact]
    public void The_level_table_serves_the_angle_mode_from_the_race_levels()
    {
        var levels = new LevelSelectionManager { GameLevels = [new GameLevel { levelReward = 700 }], MegaRampLevels = [new GameLevel { levelReward = 900 }] };
        // The index is zero-based, and Angle has no list of its own here: its reward comes from
        // GameLevels.
        Assert.Equal(700, levels.GetlevelData(GameModeType.Angle, 0)!.GetLevelReward());
        Assert.Equal(900, levels.GetlevelData(GameModeType.MegaRamp, 0)!.GetLevelReward());
        // A mode without levels and an index past the end both give null and do not throw, so
        // callers must check.
        Assert.Null(levels.GetlevelData(GameModeType.Island, 0));
        Assert.Null(levels.GetlevelData(GameModeType.Stunt, 1));
    }

    [Fact]
    public void The_customisation_file_carries_a_car_asset_across_managers()
    {
        static Cars Asset() => new() { car_Name = "Hornet", wheelsData = [new() { isUnlocked = true, Price = 10 }, new() { Price = 250 }] };
        // Each manager gets its own Cars object, which leaves the file as the only way for a
        // change to pass between them.
        JSON_Manager writer = null!, reader = null!;
        var first = Asset();
        var second = Asset();
        t.Load(_ =>
        {
            writer = new GameObject("Writer").AddComponent<JSON_Manager>();
            // Entry 0 is filler. SetUpJson(1) picks entry 1, and the same index appears in the
            // file name Cars1Data.json.
            writer.Cars_SO_Assets = [new Cars(), first];
            reader = new GameObject("Reader").AddComponent<JSON_Manager>();
            reader.Cars_SO_Assets = [new Cars(), second];
        });

        writer.SetUpJson(1); // no file yet: written from the asset
        Assert.True(File.Exists(PathIn("Cars1Data.json")));
        // These changes are made on the asset after its record was set up, so PushDataToJson has
        // to collect them from the asset before it writes.
        first.selectedWheel = 1;
        first.wheelsData[1].isUnlocked = true;
        first.SpeedUpgrade = 3;
        writer._data.selectedCarInterior = 2; // kept by the record only
        writer.PushDataToJson();

        reader.SetUpJson(1);
        Assert.Equal((1, true, 3), (second.selectedWheel, second.wheelsData[1].isUnlocked, second.SpeedUpgrade));
        Assert.Equal(2, reader._data.selectedCarInterior);
        // Because the list is shared, an unlock made on the asset is at once in the record too.
        Assert.Same(second.wheelsData, reader._data.wheelsData); // lists are shared, not copied
    }
}
