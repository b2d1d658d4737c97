using Vocabulo.Engine;
using Vocabulo.Engine.Testing;
using Vocabulo.Presentation;
using static Vocabulo.Tests.WordOrder.WordOrderBoard;

namespace Vocabulo.Tests.WordOrder;

public class WordOrderTests
{
    private static string Text(HeadlessHost host, string path) => RichText.Strip(host.Get(path).GetComponent<TextLabel>()!.text);

    [Fact]
    public void Smoke()
    {
        using var host = Open();
        StartLevel(host, 0);
        var m = Manager;
        Assert.NotEmpty(m.sentenceToOrder);
        Assert.Equal(m.sentenceToOrder, Slots(host).Select(s => s.Word));
        Assert.Equal(m.sentenceToOrder.Order(), Buttons(host).Select(Word).Order());
        Solve(host);
        Assert.Equal("GameVictory", AppHost.WaitResult(host));
    }
}
