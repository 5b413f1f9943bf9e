/*
 * Holds the rows of the relation screen and keeps the empty picture in step with them: shown after
 * clearing or when the last row goes, hidden when one is added. Tab marking is static, so it works
 * on any strip made by RelationLayout.Tabs.
 */
using Glint.Engine;
using Glint.Engine.UI;
using Text = Glint.Engine.UI.Text;
using Glint.App.Core;
using Glint.App.Net;

namespace Glint.App.Social.Relations;

/// <summary>The relation screen's title, tabs, rows and empty picture.</summary>
internal sealed class RelationView : Behaviour
{
    public const string OptionPath = "Widget/RelationOption";

    public Text? txtTitle;
    public Transform? Pages;
    public RectTransform? Content;
    public GameObject? Empty;

    public void ClearRows()
    {
        Utlis.DestroyChilds(Content!);
        Empty?.SetActive(true);
    }

    /// <summary>Underlines tab "Page" + <paramref name="p"/> and takes its text as the title.</summary>
    public void MarkPage(int p) => MarkTab(Pages, txtTitle, p);

    /// <summary>
    /// Visits each tab, not just the chosen one, so the earlier underline goes out. A page without
    /// a matching tab clears them all and leaves the title alone.
    /// </summary>
    public static void MarkTab(Transform? pages, Text? title, int p)
    {
        if (pages is null) return;
        for (int i = 0; i < pages.childCount; i++)
        {
            var tab = pages.GetChild(i);
            bool on = tab.name == "Page" + p.ToString(System.Globalization.CultureInfo.InvariantCulture);
            tab.Find("Line")?.gameObject.SetActive(on);
            if (on && title is not null && tab.Find("Text")?.GetComponent<Text>() is { } t) title.text = t.text;
        }
    }

    public RelationOption AddRow(JsonDictionary person)
    {
        var row = Utlis.ShowView(OptionPath, Content).GetComponent<RelationOption>()!;
        row.BindData(person);
        Empty?.SetActive(false);
        return row;
    }

    public void RemoveRows(int id)
    {
        var content = Content!;
        // Goes backwards because detaching a row shifts the indices after it, which have been
        // visited already.
        for (int i = content.childCount - 1; i >= 0; i--)
        {
            var row = content.GetChild(i);
            if (row.GetComponent<RelationOption>() is { } o && o.data.GetInt("id") == id)
            {
                // Detached before being destroyed, so the childCount test below no longer counts
                // it, whenever Destroy takes effect.
                row.SetParent(null, false);
                Destroy(row.gameObject);
            }
        }
        if (content.childCount == 0) Empty?.SetActive(true);
    }
}
