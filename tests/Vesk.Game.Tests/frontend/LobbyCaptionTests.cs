using Vesk.Engine;
using Vesk.Engine.UI;

namespace Vesk.Game.Tests.Frontend;

/// <summary>The lobby's button captions and card names stay inside their width in every language, and a caption
/// that shrank for a long translation grows back for a short one.</summary>
[Collection("net")]
public sealed class LobbyCaptionTests : LobbyTestBase
{
    // Columns of the language table.
    const int English = 1, Portuguese = 3, Languages = 9;

    static UiLabel[] Fitted() =>
        Vesk.Engine.Object.FindObjectsOfType<UiFitWidth>().Where(f => f.gameObject.activeInHierarchy)
            .Select(f => f.GetComponent<UiLabel>()!).ToArray();

    [Fact]
    public void Every_fitted_caption_fits_in_every_language_and_grows_back_after_a_long_one()
    {
        EnterOnline();
        var built = Fitted().ToDictionary(l => l, l => l.fontSize);
        Assert.NotEmpty(built);
        for (var language = 0; language < Languages; language++)
        {
            PM.SaveLanguage(language);
            Host.Step(2);
            foreach (var label in built.Keys)
                Assert.True(label.printedSize.X <= label.width || label.fontSize == UiFitWidth.MinSize,
                    $"language {language}: \"{label.text}\" is {label.printedSize.X} wide in {label.width} at size {label.fontSize}");
        }
        // Portuguese has the longest captions; English gives the short ones their built size again.
        PM.SaveLanguage(Portuguese);
        Host.Step(2);
        Assert.Contains(built, b => b.Key.fontSize < b.Value);
        PM.SaveLanguage(English);
        Host.Step(2);
        foreach (var (label, size) in built)
            if (label.text is { Length: <= 6 }) Assert.Equal(size, label.fontSize);
        Assert.Empty(Logs.Errors);
    }
}
