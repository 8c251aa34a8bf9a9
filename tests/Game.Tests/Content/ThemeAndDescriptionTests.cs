/*
 * Checks how themes and piece descriptions are looked up and how bad data for them is refused.
 * Some tests build the databases in code, others write JSON through TempContent and load it with
 * its ContentLibrary. The two routes differ on errors: a duplicate kind built in code shows up at
 * the first lookup, while the same mistake in JSON already stops the load. Lookups by piece kind
 * fall back to a shared default object, whereas lookups by theme name give null.
 */
using Databases;
using Engine;
using Tavrin;

namespace Game.Tests.Content;

public class ThemeAndDescriptionTests
{
    [Fact]
    public void A_new_theme_tints_both_colours_white_and_has_no_pictures()
    {
        var theme = new ThemeProfileDatabase();

        Assert.Equal(Color.White, theme.colorTintWhitePiece);
        Assert.Equal(Color.White, theme.colorTintBlackPiece);
        Assert.Equal(Color.Clear, theme.StatsBackgroundWhiteColor);
        Assert.Null(theme.SpriteWhiteSquare);
        // A theme without entries still answers with an object, its own DefaultAttribute, so
        // callers need to test the picture for null and not the attribute.
        Assert.Same(theme.DefaultAttribute, theme.GetPieceTheme(PieceName.King));
        Assert.Null(theme.GetPieceTheme(PieceName.King).spriteWhitePiece);
    }

    [Fact]
    public void A_theme_finds_its_pictures_by_piece_kind_and_falls_back_to_the_default()
    {
        using var content = new TempContent().Json("Themes", """
            { "_themeProfiles": [ { "_themeName": "Default", "_pieceDescriptions": [
                { "key": "Knight", "value": { "spriteWhitePiece": null } } ] } ] }
            """);
        var theme = content.Library.Load<ListThemeProfiles>("Themes").GetDefaultThemeProfile()!;

        // The fallback depends on whether the kind is listed, not on what its entry holds: Knight
        // has only a null picture and still gets its own attribute, while Queen and Empty are not
        // listed and share the default.
        Assert.NotSame(theme.DefaultAttribute, theme.GetPieceTheme(PieceName.Knight));
        Assert.Same(theme.DefaultAttribute, theme.GetPieceTheme(PieceName.Queen));
        Assert.Same(theme.DefaultAttribute, theme.GetPieceTheme(PieceName.Empty));
    }

    [Fact]
    public void Themes_are_found_by_exact_name_and_the_default_by_its_name()
    {
        var a = new ThemeProfileDatabase("Dusk");
        var first = new ThemeProfileDatabase("Default");
        var second = new ThemeProfileDatabase("Default");
        // Two themes carry the name Default on purpose, to show that the earlier one in the list
        // wins.
        var list = new ListThemeProfiles([a, first, second]);

        Assert.Equal("Default", list.DefaultThemeName);
        Assert.Same(first, list.GetDefaultThemeProfile());
        Assert.Same(a, list.GetCurrentThemeProfile("Dusk"));
        // Name comparison is case-sensitive, and an unknown name gives null instead of falling
        // back to the default theme.
        Assert.Null(list.GetCurrentThemeProfile("dusk"));
        // The default is looked up by name at each call, so changing the name afterwards takes
        // effect at once and may leave no default.
        list.DefaultThemeName = "Nowhere";
        Assert.Null(list.GetDefaultThemeProfile());
    }

    [Fact]
    public void A_description_is_found_by_kind_and_a_missing_kind_gives_the_default_text()
    {
        var db = new PieceAttributeDatabase([new(PieceName.Pawn, new PieceAttribute { Description = "Walks ahead." })]);

        Assert.Equal("Walks ahead.", db.GetPieceAttribute(PieceName.Pawn).Description);
        Assert.Equal("No piece description.", db.GetPieceAttribute(PieceName.Queen).Description);
        Assert.Same(db.DefaultAttribute, db.GetPieceAttribute(PieceName.Empty));
    }

    [Fact]
    public void A_kind_listed_twice_fails_on_the_first_lookup_and_again_on_the_next()
    {
        // Neither constructor complains about the repeated kind; the error waits until something
        // is looked up.
        var descriptions = new PieceAttributeDatabase([
            new(PieceName.Rook, new PieceAttribute { Description = "one" }),
            new(PieceName.Rook, new PieceAttribute { Description = "two" }),
        ]);
        var theme = new ThemeProfileDatabase("Default", [
            new(PieceName.King, new ThemeProfileDatabase.ThemeProfileAttribute()),
            new(PieceName.King, new ThemeProfileDatabase.ThemeProfileAttribute()),
        ]);

        // Pawn is not the repeated kind, yet its lookup fails and the message names Rook: one
        // duplicate makes the whole database unusable, not just its own entry.
        Assert.Contains("Rook", Assert.Throws<ArgumentException>(() => descriptions.GetPieceAttribute(PieceName.Pawn)).Message);
        Assert.Contains("King", Assert.Throws<ArgumentException>(() => theme.GetPieceTheme(PieceName.Pawn)).Message);
        // a failed build is not kept: the next lookup fails the same way
        Assert.Throws<ArgumentException>(() => descriptions.GetPieceAttribute(PieceName.Rook));
        Assert.Throws<ArgumentException>(() => theme.GetPieceTheme(PieceName.King));
    }

    /// <summary>
    /// Each row gives the resource name, the JSON and a piece of the expected message. Indexes in
    /// the messages count from zero and point at the later duplicate, so two King entries are
    /// reported at [1]. The Night row leaves out DefaultThemeName, which then stays "Default" and
    /// matches no theme. An empty theme name is refused even where DefaultThemeName is empty too
    /// and would match it.
    /// </summary>
    [Theory]
    [InlineData("Themes", """{ "_themeProfiles": [ { "_themeName": "Default", "_pieceDescriptions": [ { "key": "King", "value": {} }, { "key": "King", "value": {} } ] } ] }""", "_themeProfiles[0]._pieceDescriptions[1].key: the piece kind King is listed twice")]
    [InlineData("Themes", """{ "_themeProfiles": [ { "_themeName": "" } ], "DefaultThemeName": "" }""", "_themeProfiles[0]._themeName must not be empty")]
    [InlineData("Themes", """{ "_themeProfiles": [ { "_themeName": "Night" } ] }""", "DefaultThemeName \"Default\" names no theme")]
    [InlineData("Themes", """{ "_themeProfiles": [ { "_themeName": "Default", "spriteWhiteSquare": "Pictures/Missing" } ] }""", "Pictures/Missing")]
    [InlineData("Themes", """{ "_themeProfiles": [ { "_themeName": "Default", "colour": "#FFFFFF" } ] }""", "colour")]
    [InlineData("Descriptions", """{ "_pieceDescriptions": [ { "key": "Pawn", "value": { "Description": "a" } }, { "key": "Pawn", "value": { "Description": "b" } } ] }""", "_pieceDescriptions[1].key: the piece kind Pawn is listed twice")]
    [InlineData("Descriptions", """{ "_pieceDescriptions": [ { "key": "Pawn" } ] }""", "_pieceDescriptions[0].value must not be null")]
    [InlineData("Descriptions", """{ "_pieceDescriptions": [ { "key": "Pawn", "value": { "Text": "a" } } ] }""", "Text")]
    public void Refuses_bad_themes_and_descriptions_at_load_naming_file_and_field(string file, string json, string message)
    {
        using var content = new TempContent().Json(file, json);

        // Assert.Throws wants exactly ContentException, so a raw parser or argument error escaping
        // from the load would fail the test.
        var e = Assert.Throws<ContentException>(() =>
        {
            // Load needs its type at compile time, so the resource name picks the call; a name
            // other than "Themes" is loaded as descriptions.
            if (file == "Themes") content.Library.Load<ListThemeProfiles>(file);
            else content.Library.Load<PieceAttributeDatabase>(file);
        });
        Assert.Contains(file + ".json", e.Message);
        Assert.Contains(message, e.Message);
    }
}
