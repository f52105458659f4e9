using Spinblade.Kit;

namespace Spinblade.Tests.Kit;

public sealed class TypefaceTests
{
    [Theory]
    [InlineData("Ana", "Ana")]
    [InlineData("Łukasz Żółw", "Łukasz Żółw")]
    [InlineData("Ștefan Ţepeş", "Ștefan Ţepeş")]
    [InlineData("Иван", "◊◊◊◊")]
    [InlineData("李小龍 7", "◊◊◊ 7")]
    [InlineData("Nguyễn", "Nguy◊n")]
    // A letter with its combining accent, and an emoji with its skin tone, are one character each on screen.
    [InlineData("Zoe\u0308\u0323", "Zo◊")]
    [InlineData("\U0001F44D\U0001F3FD Ana", "◊ Ana")]
    public void Each_character_the_typeface_cannot_draw_shows_as_one_mark(string name, string shown) =>
        Assert.Equal(shown, Typeface.Shown(name));
}
