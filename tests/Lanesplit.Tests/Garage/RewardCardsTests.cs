/*
 * Covers the chapter save file and the reward cards and crate. The save tests first put a file, a
 * damaged text or an obstacle at SavePath, then call Enable, so that the component meets it while
 * starting up. The card and crate tests build their objects inside the load callback, run a step
 * and then move the host's clock to check sounds, sprites and positions at given moments. Each
 * test has its own host, which also supplies the data folder.
 */
using System.Text.Json;
using Lanesplit.Engine;
using Lanesplit.Garage.Rewards;
using Lanesplit.Stunt;
using Lanesplit.Tests.Core;

namespace Lanesplit.Tests.Garage;

public sealed class RewardCardsTests : IDisposable
{
    private readonly GameTestHost t = new();

    public void Dispose() => t.Dispose();

    private string SavePath => Path.Combine(t.DataPath, Chapters_DataSave.FileName);

    /// <summary>
    /// Loads a scene holding only the save component and runs one step. Whatever is to be at
    /// SavePath must be there before this call.
    /// </summary>
    private Chapters_DataSave Enable()
    {
        Chapters_DataSave? save = null;
        t.Load(_ => save = new GameObject("Chapters").AddComponent<Chapters_DataSave>());
        t.Step();
        return save!;
    }

    /// <summary>
    /// Compared as a sequence, so both the spelling and the order of the names in the file are
    /// fixed; renaming or moving a saved field fails the test.
    /// </summary>
    private static readonly string[] Fields =
        { "CL_Unlocked", "CS1_Unlocked", "CS2_Unlocked", "CS3_Unlocked", "SL_Unlocked", "GL_Unlocked", "ST_Unlocked", "SL_Repetion", "GL_Repetion" };

    [Fact]
    public void The_first_enable_writes_the_nine_fields_as_zeros_and_a_written_file_reads_back()
    {
        var save = Enable();
        var text = File.ReadAllText(SavePath);
        Assert.Contains('\n', text);                                               // indented
        using (var doc = JsonDocument.Parse(text))
        {
            Assert.Equal(Fields, doc.RootElement.EnumerateObject().Select(p => p.Name));
            Assert.All(doc.RootElement.EnumerateObject(), p => Assert.Equal(0, p.Value.GetInt32()));
        }
        // After the first write, potion holds the same text as the file.
        Assert.Equal(text, save.potion);

        save._data.GL_Unlocked = 1;
        save._data.SL_Repetion = 4;
        Assert.True(save.PushDataToJson());
        Assert.False(File.Exists(SavePath + ".tmp"));
        // A fresh object wipes the 1 and the 4 from memory, so finding them after the pull proves
        // they came from the file.
        save._data = new Chapter_Data();
        Assert.True(save.PullDataFromJson());
        Assert.Equal((1, 4), (save._data.GL_Unlocked, save._data.SL_Repetion));
    }

    [Fact]
    public void Missing_members_read_zero_unknown_ones_are_ignored_and_nothing_is_written()
    {
        // Eight of the nine fields are missing and one name is unknown; neither counts as damage.
        const string text = "{ \"CL_Unlocked\": 1, \"Extra\": \"x\" }";
        File.WriteAllText(SavePath, text);
        var save = Enable();
        Assert.Equal(1, save._data.CL_Unlocked);
        Assert.Equal(0, save._data.GL_Repetion + save._data.ST_Unlocked + save._data.CS3_Unlocked);
        // Reading must not rewrite the file in its full form, and the wildcard below would also
        // catch a temporary or backup copy.
        Assert.Equal(text, File.ReadAllText(SavePath));
        Assert.Equal(new[] { SavePath }, Directory.GetFiles(t.DataPath, "ChapterData*"));
    }

    /// <summary>
    /// Four kinds of damage: text cut short, a value of the wrong type, an array as root, and a
    /// bare null, which is valid JSON but yields no object.
    /// </summary>
    [Theory]
    [InlineData("{ \"CL_Unlocked\": ")]
    [InlineData("{ \"CL_Unlocked\": \"one\" }")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    public void A_damaged_save_is_kept_aside_logged_and_replaced_by_defaults(string damaged)
    {
        File.WriteAllText(SavePath, damaged);
        var save = Enable();
        // The backup's name ends in a varying part, hence the wildcard; exactly one copy may
        // exist, and it must hold the damaged text unchanged.
        var backups = Directory.GetFiles(t.DataPath, "ChapterData.json.corrupt-*");
        Assert.Single(backups);
        Assert.Equal(damaged, File.ReadAllText(backups[0]));
        Assert.Contains(t.Logs.Lines, l => l.level == LogLevel.Error && l.text.Contains("kept as", StringComparison.Ordinal));
        Assert.Equal(0, save._data.CL_Unlocked);
        using var doc = JsonDocument.Parse(File.ReadAllText(SavePath));
        Assert.Equal(9, doc.RootElement.EnumerateObject().Count());
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_logged_and_leaves_no_temporary_file()
    {
        // A directory at the save path makes the write fail. It must survive, the temporary file
        // must be gone, and the data in memory must still be usable defaults.
        Directory.CreateDirectory(SavePath);                                        // something in the way
        var save = Enable();
        Assert.True(t.Logs.Contains("could not be written"));
        Assert.False(File.Exists(SavePath + ".tmp"));
        Assert.True(Directory.Exists(SavePath));
        Assert.Equal(0, save._data.CL_Unlocked);
    }

    // ---- cards, crate ----

    [Fact]
    public void Claiming_a_card_locks_its_button_and_plays_the_reward_sound_and_a_shown_card_plays_the_card_sound()
    {
        Settings_Manager settings = null!;
        Rp_Card card = null!;
        Task_reward_card task = null!;
        GameObject shown = null!;
        t.Load(_ =>
        {
            settings = new GameObject("Stunt Settings").AddComponent<Settings_Manager>();
            var canvas = UiFactory.Canvas();
            card = canvas.GameObject.AddComponent<Rp_Card>();
            card.claimBtn = UiFactory.Button(canvas.Transform, "Claim", "CLAIM");
            task = canvas.GameObject.AddComponent<Task_reward_card>();
            task.claimBtn = UiFactory.Button(canvas.Transform, "Task Claim", "CLAIM");
            task.claimBtn_text = task.claimBtn.GetComponentInChildren<Label>(true);
            shown = new GameObject("Card");
            shown.AddComponent<Card>();
            // Switched off during the load, so that its later activation, not the building of the
            // scene, is what plays the card sound.
            shown.SetActive(false);
        });
        t.Step();
        Assert.Same(settings, Settings_Manager.instance);
        // Silence at this point is what gives the playing check after the claims its meaning.
        Assert.False(settings.sfxSource!.IsPlaying);

        card.ClaimBtnState();
        task.BtnClicked();
        Assert.False(card.claimBtn!.Interactable);
        Assert.Equal("CLAIMED", card.claimBtn.GetComponentInChildren<Label>(true)!.Text);
        Assert.True(settings.sfxSource.IsPlaying);
        Assert.Equal(("CLAIMED", Task_reward_card.ClaimedColour), (task.claimBtn_text!.Text, task.claimBtn_text.Color));
        Assert.False(task.claimBtn!.Interactable);

        // Long enough for the claim sound to end, so that the next sound can only come from the
        // card being shown.
        t.Host.Advance(3f);
        Assert.False(settings.sfxSource.IsPlaying);
        shown.SetActive(true);
        Assert.True(settings.sfxSource.IsPlaying);

        // Without the stunt settings in the scene the cards stay silent and nothing fails.
        t.Host.Call(() => EngineObject.Destroy(settings.GameObject));
        // The steps let the destruction complete, after which the static instance must read null.
        // The calls that follow have no assertion: they pass by not throwing.
        t.Step(2);
        Assert.Null(Settings_Manager.instance);
        shown.SetActive(false);
        shown.SetActive(true);
        card.ClaimBtnState();
    }

    private static Sprite Sprite() => UiFactory.CircleSprite(8);

    [Fact]
    public void A_legendary_crate_opens_in_its_three_stages()
    {
        CrateOpening_Manager crate = null!;
        var sprites = new[] { Sprite(), Sprite(), Sprite() };
        t.Load(_ =>
        {
            var canvas = UiFactory.Canvas();
            crate = UiFactory.Rect(canvas.Transform, "Crate", new Vector2(300f, 300f)).GameObject.AddComponent<CrateOpening_Manager>();
            crate.LegendryCrate_Sprites = sprites;
            crate.Crate_Img = UiFactory.Image(crate.Transform, "Crate Image", Color.White, new Vector2(300f, 300f));
            crate.Glow_ImgFront = UiFactory.Image(crate.Transform, "Glow Front", Color.White, new Vector2(100f, 100f));
            crate.Glow_ImgBack = UiFactory.Image(crate.Transform, "Glow Back", Color.White, new Vector2(100f, 100f));
            crate.CardsParticle = new GameObject("Cards", crate.Transform).AddComponent<ParticleSystem>();
            // Without this the particles could start with the scene, and the check that they are
            // still idle at 1.1 s would say nothing about the crate.
            crate.CardsParticle.Main.PlayOnAwake = false;
        });
        t.Step();
        Assert.Equal(CrateOpening_Manager.WaitingPosition, crate.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, crate.Glow_ImgFront!.Transform.LocalScale);

        // The first sprite and the glow colour are set at once. The drop is over by 0.5 s, the
        // second sprite shows by 1.1 s, and the third comes with the cards by 1.6 s, while the
        // front glow still has no size.
        crate.SetUp_Crate(Crate_Type.Legendry);
        Assert.Same(sprites[0], crate.Crate_Img!.Sprite);
        Assert.Equal(crate.legendryGlow, crate.Glow_ImgBack!.Color);
        t.Host.Advance(0.5f);
        Assert.Equal(Vector3.Zero, crate.Transform.LocalPosition);
        t.Host.Advance(0.6f);                                                       // 1.1 s
        Assert.Same(sprites[1], crate.Crate_Img.Sprite);
        Assert.False(crate.CardsParticle!.IsPlaying);
        t.Host.Advance(0.5f);                                                       // 1.6 s
        Assert.Same(sprites[2], crate.Crate_Img.Sprite);
        Assert.True(crate.CardsParticle.IsPlaying);
        Assert.Equal(Vector3.Zero, crate.Glow_ImgFront.Transform.LocalScale);
        t.Host.Advance(2f);                                                         // 3.6 s: the glow grew
        Assert.Equal(CrateOpening_Manager.GlowScale, crate.Glow_ImgFront.Transform.LocalScale.X, 2);
        // By now the burst has stopped producing cards; this says nothing about those already in
        // the air.
        Assert.False(crate.CardsParticle.IsEmitting);

        // A kind without its three sprites only drops in, and says why.
        crate.ResetCrate();
        // Two sprites instead of three: the crate still drops to the centre, but its image keeps
        // the last legendary sprite and the glow stays at zero.
        crate.SilverCrate_Sprites = new[] { Sprite(), Sprite() };
        crate.SetUp_Crate(Crate_Type.Silver);
        t.Host.Advance(4f);
        Assert.Same(sprites[2], crate.Crate_Img.Sprite);
        Assert.Equal(Vector3.Zero, crate.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, crate.Glow_ImgFront.Transform.LocalScale);
        Assert.True(t.Logs.Contains("three are needed"));
    }
}
