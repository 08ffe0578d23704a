/*
 * Builds three texts under one page, lets the stacking component place them and compares the edges
 * of their rendered bounds.
 */
using Engine;
using Klondike.Layout;
using Klondike.Tests.Text;

namespace Klondike.Tests.Layout;

/// <summary>Texts stacked one below the other once they are built; one switched off takes no room and is not waited for.</summary>
public sealed class StackTextsTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Texts_stack_from_the_top_with_the_gap_and_a_text_switched_off_leaves_no_hole(bool middleOff)
    {
        using var f = new TextFixture();
        var page = new SceneObject("Page");
        var texts = new[] { f.AddText("One", name: "A"), f.AddText("Two", name: "B"), f.AddText("Six", name: "C") };
        foreach (var t in texts) t.transform.SetParent(page.transform, false);
        // Switched off before the start, so the component finds the text inactive when it first
        // lays out the page.
        if (middleOff) texts[1].sceneObject.SetActive(false);
        page.AddComponent<StackTexts>(s =>
        {
            s.m_Texts.AddRange(texts);
            s.m_Top = 100f;
            s.m_Gap = 10f;
        });
        f.Start();
        f.Host.Frames(2);

        // Edges come from the mesh bounds because a text's height is known only once it is built.
        // Y points up, so the next top is the previous bottom minus the gap.
        float Top(int i) => texts[i].GetComponent<MeshRenderer>().bounds.max.Y;
        float Bottom(int i) => texts[i].GetComponent<MeshRenderer>().bounds.min.Y;
        Assert.Equal(100f, Top(0), 1);
        int next = middleOff ? 2 : 1;
        Assert.Equal(Bottom(0) - 10f, Top(next), 1);
        if (!middleOff) Assert.Equal(Bottom(1) - 10f, Top(2), 1);
    }
}
