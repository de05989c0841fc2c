/*
 * Shows one shift report in a hidden overlay and pages through its vehicles. Build creates the
 * canvas and a fixed set of label rows once; Show stores the report and opens the first page, and
 * ShowPage rewrites the labels for whichever page is asked. The buttons go through ShowPage and
 * Close, so _report and _page are the whole state. HeadLine and DetailLine turn one vehicle into
 * text without touching that state.
 */
using System.Globalization;
using System.Numerics;
using Kiln;
using Kiln.UI;
using Tarn.Gameplay;

namespace Tarn.Content.Kit;

/// <summary>
/// The end-of-shift report page: the day's grade, the totals, and one entry per vehicle (plate and body, the
/// verdict and whether it was right, contraband found and missed, the traveller's fate, penalties with their
/// reasons), a page of <see cref="PerPage"/> vehicles at a time. Right and wrong are written out, not only coloured.
/// </summary>
public sealed class ShiftReportView : Component
{
    /// <summary>
    /// The layout is made for this number: row tops run from 220 to 220 + 4 * 106 = 644 and the
    /// last detail line ends at 734 in a panel 960 high.
    /// </summary>
    public const int PerPage = 5;

    public UiLabel Title = null!, Grade = null!, Summary = null!, PageText = null!;
    public readonly List<(UiLabel Head, UiLabel Detail)> Rows = new();
    public UiButton Previous = null!, Next = null!, CloseButton = null!;

    ShiftReport? _report;
    /// <summary>
    /// Counted from zero and kept within PageCount by ShowPage; the label adds one.
    /// </summary>
    int _page;

    public ShiftReport? Report => _report;
    public int Page => _page;
    /// <summary>
    /// Rounds up: 11 vehicles give (11 + 4) / 5 = 3 pages. No report or an empty one still counts
    /// as one page, which keeps the upper limit in ShowPage from falling below zero, where
    /// Math.Clamp would throw.
    /// </summary>
    public int PageCount => _report == null ? 1 : Math.Max(1, (_report.Vehicles.Count + PerPage - 1) / PerPage);
    public bool IsShown => Object.ActiveInHierarchy;

    /// <summary>Builds the page (hidden) on its own canvas above the scene's screens.</summary>
    public static ShiftReportView Build(int sortOrder = 900)
    {
        var canvas = UiBuild.Canvas("Shift Report", sortOrder: sortOrder).Object;
        var root = UiBuild.Box(canvas, "ShiftReport");
        root.Stretch();
        UiBuild.FullImage(root.Object, "Dim", KitStyle.Dim);
        var panel = KitStyle.RoundedPanel(root.Object, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1560, 960), KitStyle.Panel, 36);
        var v = root.Object.AddComponent<ShiftReportView>();
        v.Title = KitStyle.Label(panel.Object, "Title", "SHIFT REPORT", new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(1400, 70), 54, KitStyle.Text, bold: true);
        v.Grade = KitStyle.Label(panel.Object, "Grade", "", new Vector2(0.5f, 0f), new Vector2(0, 105), new Vector2(1440, 50), 38, KitStyle.Amber, bold: true);
        v.Summary = KitStyle.Label(panel.Object, "Summary", "", new Vector2(0.5f, 0f), new Vector2(0, 158), new Vector2(1440, 44), 30, KitStyle.SoftText);
        for (int i = 0; i < PerPage; i++)
        {
            float y = 220 + i * 106;
            var head = KitStyle.Label(panel.Object, "Vehicle" + i, "", new Vector2(0f, 0f), new Vector2(60, y), new Vector2(1440, 46), 32, KitStyle.Text,
                TextAlign.Left, bold: true);
            var detail = KitStyle.Label(panel.Object, "Detail" + i, "", new Vector2(0f, 0f), new Vector2(100, y + 46), new Vector2(1400, 44), 27,
                KitStyle.SoftText, TextAlign.Left);
            // Each line has a fixed height, so neither may wrap into the row below; a long list of
            // items or penalties ends in an ellipsis.
            head.Wrap = detail.Wrap = false;
            detail.Overflow = TextOverflow.Ellipsis;
            v.Rows.Add((head, detail));
        }
        v.PageText = KitStyle.Label(panel.Object, "PageText", "", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(400, 40), 28, KitStyle.SoftText);
        v.Previous = KitStyle.Button(panel.Object, "Previous", "PREVIOUS", new Vector2(0.5f, 1f), new Vector2(-430, -70), new Vector2(340, 96), KitStyle.Muted,
            () => v.ShowPage(v._page - 1), 36);
        v.CloseButton = KitStyle.Button(panel.Object, "Close", "CLOSE", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(340, 96), KitStyle.Teal,
            v.Close, 36);
        v.Next = KitStyle.Button(panel.Object, "Next", "NEXT PAGE", new Vector2(0.5f, 1f), new Vector2(430, -70), new Vector2(340, 96), KitStyle.Muted,
            () => v.ShowPage(v._page + 1), 36);
        // CLOSE is both where the focus starts and what Escape or B presses.
        v.CloseButton.Object.AddComponent<UiBackButton>();
        v.CloseButton.Object.AddComponent<UiFocusStart>();
        // The component sits on this same object, so Show and Close switch it and leave the canvas
        // alone.
        root.Object.SetActive(false);
        return v;
    }

    /// <summary>Shows a report from its first page; null shows that there is none yet.</summary>
    public void Show(ShiftReport? report)
    {
        // Must be set before ShowPage, which takes its page limit from the report.
        _report = report;
        Object.SetActive(true);
        ShowPage(0);
    }

    public void Close() => Object.SetActive(false);

    public void ShowPage(int page)
    {
        var r = _report;
        // The buttons pass the page number plus or minus one unchecked; out-of-range values are
        // brought back here.
        _page = Math.Clamp(page, 0, PageCount - 1);
        if (r == null)
        {
            Title.Text = "SHIFT REPORT";
            Grade.Text = "No shift report yet.";
            Summary.Text = "Finish a shift and its report is kept here.";
            // Rows keep their text between calls, so those of an earlier report have to be
            // emptied.
            foreach (var (head, detail) in Rows) head.Text = detail.Text = "";
        }
        else
        {
            Title.Text = "SHIFT REPORT - DAY " + r.Day.ToString(CultureInfo.InvariantCulture);
            Grade.Text = r.GradeLine;
            Summary.Text = $"{r.Vehicles.Count} vehicles   |   {r.PenaltyCount} penalties   |   {r.FoundCount} contraband found   |   "
                + $"{r.MissedCount} missed   |   salary {r.Salary} $"
                + (r.OtherPenalties.Count > 0 ? "   |   other: " + string.Join(", ", r.OtherPenalties) : "");
            for (int i = 0; i < Rows.Count; i++)
            {
                // The fourth row (i = 3) of the second page (_page = 1) shows index 1 * 5 + 3 = 8,
                // which HeadLine numbers 9.
                int at = _page * PerPage + i;
                var (head, detail) = Rows[i];
                // A last page that is not full clears its remaining rows, or they would still show
                // vehicles of the page before.
                if (at >= r.Vehicles.Count) { head.Text = detail.Text = ""; continue; }
                var line = r.Vehicles[at];
                head.Text = HeadLine(at + 1, line);
                // Right and TravellerRight can be null, meaning no judgement; only a definite
                // false gives the red tint. The normal colour is set again too, because the row
                // may have been red on another page.
                head.Color = line.Right == false || line.TravellerRight == false ? new Color(1f, 0.62f, 0.58f) : KitStyle.Text;
                detail.Text = DetailLine(line);
            }
        }
        PageText.Text = $"Page {_page + 1} of {PageCount}";
        // With a single page both buttons are disabled.
        Previous.Interactable = _page > 0;
        Next.Interactable = _page < PageCount - 1;
    }

    /// <summary>"3.  KL 4821  Sedan  -  ACCEPTED (wrong)  -  traveller jailed (right)".</summary>
    public static string HeadLine(int number, VehicleReport v)
    {
        // Three outcomes: true adds "(right)", false adds "(wrong)" and null adds nothing. The
        // traveller's part follows the same rule.
        string verdict = v.Verdict + (v.Right is bool right ? right ? " (right)" : " (wrong)" : "");
        string traveller = "traveller " + VehicleReport.FateText(v.Traveller)
            + (v.TravellerRight is bool tr ? tr ? " (right)" : " (wrong)" : "");
        return $"{number}.  {v.Plate}  {v.Body}   -   {verdict}   -   {traveller}";
    }

    /// <summary>"Found: Taped Bricks   Missed: none   Penalties: Illegal Items were found!".</summary>
    public static string DetailLine(VehicleReport v)
    {
        // An empty list is written as "none", so the reader can tell that nothing was found from a
        // missing entry.
        static string List(List<string> items) => items.Count == 0 ? "none" : string.Join(", ", items);
        return $"Found: {List(v.Found)}     Missed: {List(v.Missed)}     Penalties: {List(v.Penalties)}";
    }
}
