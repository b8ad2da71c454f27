/*
 * Checks the regular and bold fonts in the content folder: the file header, the licence text
 * beside them, and that the render system loads them without a display. A missing path must be
 * reported by name.
 */
using Lineforce.Platform.Content;
using Lineforce.Platform.Headless;
using Lineforce.Platform.Render;
using Lineforce.Platform.UI;

namespace Lineforce.Tests.UI;

public class FontTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_shipped_fonts_are_TrueType_files_with_their_licence(bool bold)
    {
        var path = Ui.FontPath(bold);
        using (var file = File.OpenRead(path))
        {
            Span<byte> head = stackalloc byte[4];
            // Throws if the file is shorter than four bytes, so a truncated font fails here.
            file.ReadExactly(head);
            Assert.Equal(new byte[] { 0, 1, 0, 0 }, head.ToArray()); // the TrueType outline tag
        }
        var licence = File.ReadAllText(Path.Combine(ContentFile.Root, Ui.FontFolder, "LICENSE-DejaVu.txt"));
        Assert.Contains("Permission is hereby granted, free of charge", licence);
        // There is no assertion: the test passes if loading does not throw.
        Ui.LoadFont(new RenderSystem(new NullRenderBackend()), bold);
    }

    [Fact]
    public void A_missing_font_is_named_in_the_error()
    {
        var e = Assert.Throws<FileNotFoundException>(() => new RenderSystem(new NullRenderBackend()).LoadFont("/nowhere/none.ttf"));
        Assert.Contains("/nowhere/none.ttf", e.Message);
    }
}
