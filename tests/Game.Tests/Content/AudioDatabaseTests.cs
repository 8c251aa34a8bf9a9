/*
 * Tests of looking up sounds by the clip name tied to each AudioConsts value, and of the checks
 * made when the database is loaded. TempContent writes small content folders, and the library
 * loads the database from their JSON. Effects and music are kept in separate lists.
 */
using Audio;
using Databases;
using Engine;

namespace Game.Tests.Content;

public class AudioDatabaseTests
{
    [Fact]
    public void Finds_an_effect_by_its_clip_name_the_first_of_two()
    {
        // Two clips in different folders share the file name move-self. The order in _seClips
        // decides, so the one under A is found.
        using var content = new TempContent().Wav("A/move-self").Wav("B/move-self").Wav("A/click").Json("Audio", """
            { "_bgmClips": ["A/click"], "_seClips": ["A/click", "A/move-self", "B/move-self"] }
            """);
        var db = content.Library.Load<AudioDatabase>("Audio");

        Assert.Equal("A/move-self", db.GetSE(AudioConsts.Move)!.Path);
        Assert.Equal("A/click", db.GetSE(AudioConsts.Click)!.Path);
        Assert.Equal("A/click", db.GetBGM(AudioConsts.Click)!.Path);
        // The move clip is listed as an effect only. A search of the music list must give null and
        // not fall back to the other list.
        Assert.Null(db.GetBGM(AudioConsts.Move));
        Assert.Null(db.GetSE(AudioConsts.Lobby));
    }

    [Theory]
    [InlineData(AudioConsts.Move, "move-self")]
    [InlineData(AudioConsts.CreatePiece, "notify")]
    [InlineData(AudioConsts.SwitchTurn, "castle")]
    [InlineData(AudioConsts.Fire, "fire")]
    [InlineData(AudioConsts.Ice, "ice")]
    [InlineData(AudioConsts.Portal, "portal")]
    [InlineData(AudioConsts.Kinetic, "kinetic")]
    [InlineData(AudioConsts.Fog, "fog")]
    [InlineData(AudioConsts.Swap, "swap")]
    [InlineData(AudioConsts.GameOver, "gameover")]
    [InlineData(AudioConsts.Click, "click")]
    [InlineData(AudioConsts.Lobby, "lobby")]
    public void Every_sound_name_carries_its_clip_name(AudioConsts sound, string clip) =>
        Assert.Equal(clip, AudioDatabase.ClipName(sound));

    [Fact]
    public void A_sound_value_without_a_clip_name_is_an_argument_error()
    {
        // The database is empty, so the exception comes from turning the value into a clip name
        // and not from a failed search. A valid sound with no clip gives null instead.
        var db = new AudioDatabase();
        Assert.Throws<ArgumentException>(() => db.GetSE((AudioConsts)99));
        Assert.Throws<ArgumentException>(() => db.GetBGM((AudioConsts)(-1)));
    }

    /// <summary>
    /// The first case names a clip that has no file, the second holds a null entry. Both must fail
    /// at load with the file named, not later when the sound is played.
    /// </summary>
    [Theory]
    [InlineData("""{ "_seClips": ["Sounds/none"] }""", "Sounds/none")]
    [InlineData("""{ "_seClips": [null] }""", "_seClips[0] must not be null")]
    public void Refuses_a_bad_clip_list_at_load(string json, string message)
    {
        using var content = new TempContent().Json("Audio", json);
        var e = Assert.Throws<ContentException>(() => content.Library.Load<AudioDatabase>("Audio"));
        Assert.Contains("Audio.json", e.Message);
        Assert.Contains(message, e.Message);
    }
}
