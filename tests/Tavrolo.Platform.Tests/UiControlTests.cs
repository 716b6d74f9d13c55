/*
 * Drives buttons, text fields and the Tab, Enter and Escape keys through a headless engine. Every
 * test creates its own engine before building scene objects, which are constructed without being
 * handed a reference to it. Taps, keys and text go in through engine.Input and take effect at the
 * next Step, in the order they were sent, so one step can carry a whole sequence such as tap,
 * type, Backspace. Field builds the input field that the text tests share, while Button.Click is
 * also called directly to check the path that needs no input.
 */
using System.Numerics;
using Tavrolo.Platform.Tests.Support;

namespace Tavrolo.Platform.Tests;

public class UiControlTests
{
    /// <summary>
    /// One frame at 60 per second, about 16.7 ms. The tests reason in numbers of steps, not in
    /// elapsed time.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Each row after the first turns off exactly one of the four conditions, so a failing row
    /// points at the condition that was ignored.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true, true)]
    [InlineData(false, true, true, true, false)]  // not interactable
    [InlineData(true, false, true, true, false)]  // its object hidden
    [InlineData(true, true, false, true, false)]  // a parent hidden
    [InlineData(true, true, true, false, false)]  // the button component switched off
    public void A_button_clicks_only_while_interactable_and_active(bool interactable, bool objectActive, bool parentActive, bool enabled, bool clicks)
    {
        using var engine = Engines.Create();
        var panel = new SceneObject("Panel");
        var obj = new SceneObject("Roll", panel) { Size = new Vector2(120, 120) };
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        var count = 0;
        button.AddListener(() => count++);
        button.Interactable = interactable;
        button.Enabled = enabled;
        obj.SetActive(objectActive);
        panel.SetActive(parentActive);

        // Roll is 120 by 120 and keeps its default position, so a tap at zero lands on it. All
        // four conditions are set before this, because the tap must meet them already in force.
        engine.Input.Tap(Vector2.Zero);
        engine.Step(Dt);
        // The second path: a click from code must obey the same conditions as the tap, and its
        // result says whether the click was carried out.
        var byCode = button.Click();

        Assert.Equal(clicks, byCode);
        // Two means one click from the tap and one from code. Zero means neither path got through,
        // so a button that blocks only one of them gives 1 and fails.
        Assert.Equal(clicks ? 2 : 0, count);
    }

    [Fact]
    public void A_failing_click_action_is_logged_and_the_other_actions_still_run()
    {
        using var engine = Engines.Create();
        var button = new SceneObject("Share").AddComponent<Button>();
        var ran = new List<string>();
        // The throwing action is registered first; in the other order the second action would run
        // even if an exception ended the loop.
        button.AddListener(() => throw new InvalidOperationException("no share sheet"));
        button.AddListener(() => ran.Add("second"));

        // The exception must not reach the caller, and the click still counts as carried out.
        Assert.True(button.Click());

        Assert.Equal(["second"], ran);
        Assert.True(engine.Lines().Contains("no share sheet", LogLevel.Error));
    }

    /// <summary>
    /// Builds a 300 by 60 field centred on the tap point the tests use, with its text and its
    /// placeholder as child objects. The Image on the field's own object is what the tint test
    /// reads its colour from.
    /// </summary>
    private static (InputField Field, Text Shown, SceneObject Placeholder) Field(string name, Vector2 at)
    {
        var obj = new SceneObject(name) { Size = new Vector2(300, 60), LocalPosition = new Vector3(at, 0) };
        obj.AddComponent<Image>();
        var shown = new SceneObject("Text", obj).AddComponent<Text>();
        var placeholder = new SceneObject("Placeholder", obj);
        placeholder.AddComponent<Text>().Content = "Enter match ID";
        // The display and placeholder are assigned before the field is attached, so they are
        // already there when its lifecycle steps run.
        var field = new InputField { TextDisplay = shown, Placeholder = placeholder.GetComponent<Text>() };
        obj.AddComponent(field);
        return (field, shown, placeholder);
    }

    [Fact]
    public void A_tapped_field_takes_typed_text_until_enter_or_a_tap_elsewhere_ends_the_edit()
    {
        using var engine = Engines.Create();
        var (field, shown, placeholder) = Field("MatchId", new Vector2(0, 0));
        var changes = new List<string>();
        var ended = new List<string>();
        field.ValueChanged += changes.Add;
        field.EditEnded += ended.Add;
        // The placeholder shows while the field is empty and must go once text is in, which is
        // checked again after the step.
        Assert.True(placeholder.ActiveSelf);

        engine.Input.TypeText("lost");      // nothing has focus yet
        engine.Input.Tap(Vector2.Zero);
        engine.Input.TypeText("AB");
        engine.Input.TypeText("C9");
        // Sent in the same frame as the text, so it has to act after it: "AB", then "ABC9", then
        // "ABC".
        engine.Input.PressKey(Key.Backspace);
        engine.Step(Dt);

        Assert.True(field.IsFocused);
        Assert.Equal("ABC", field.Text);
        Assert.Equal("ABC", shown.Content);
        Assert.False(placeholder.ActiveSelf);
        // One change is raised per piece of text handed over, not per character, and "lost" leaves
        // no entry because no field had focus.
        Assert.Equal(["AB", "ABC9", "ABC"], changes);

        // Enter ends the edit at once, so the "X" behind it in the same frame finds no focused
        // field and is dropped.
        engine.Input.PressKey(Key.Enter);
        engine.Input.TypeText("X");
        engine.Step(Dt);
        Assert.False(field.IsFocused);
        Assert.Equal("ABC", field.Text);
        Assert.Equal(["ABC"], ended);

        // Tapping again resumes with the text that was kept: "D" is appended to "ABC" instead of
        // replacing it.
        engine.Input.Tap(Vector2.Zero);
        engine.Input.TypeText("D");
        engine.Input.Tap(new Vector2(0, 400)); // on nothing
        engine.Input.TypeText("E");
        engine.Step(Dt);
        Assert.Equal("ABCD", field.Text);
        Assert.Null(engine.Input.Focused);
        // EditEnded is raised once per edit with the final text, whether Enter or a tap elsewhere
        // ended it.
        Assert.Equal(["ABC", "ABCD"], ended);
    }

    [Fact]
    public void Focus_moves_to_the_tapped_field_and_a_hidden_field_loses_it()
    {
        using var engine = Engines.Create();
        // The fields are 200 apart and only 60 high, so a tap can hit just one of them.
        var (name, _, _) = Field("Name", new Vector2(0, 100));
        var (id, _, _) = Field("Id", new Vector2(0, -100));
        var ended = new List<string>();
        name.EditEnded += _ => ended.Add("Name");

        engine.Input.Tap(new Vector2(0, 100));
        engine.Input.TypeText("Ravi");
        // This tap does two things: it ends the edit of the first field, raising its EditEnded,
        // and gives focus to the second, so "7" goes there.
        engine.Input.Tap(new Vector2(0, -100));
        engine.Input.TypeText("7");
        engine.Step(Dt);
        Assert.Equal(("Ravi", "7"), (name.Text, id.Text));
        Assert.Equal(["Name"], ended);
        Assert.True(id.IsFocused);

        // The field is hidden while it still has focus. The next step must release the focus and
        // drop the "8", or hidden fields would go on collecting text.
        id.SceneObject.SetActive(false);
        engine.Input.TypeText("8");
        engine.Step(Dt);
        Assert.Equal("7", id.Text);
        Assert.Null(engine.Input.Focused);
    }

    [Fact]
    public void A_field_that_is_not_interactable_takes_neither_focus_nor_text()
    {
        using var engine = Engines.Create();
        var (field, _, _) = Field("Code", Vector2.Zero);
        field.Interactable = false;

        engine.Input.Tap(Vector2.Zero);
        engine.Input.TypeText("12");
        engine.Step(Dt);

        Assert.False(field.IsFocused);
        Assert.Equal("", field.Text);
    }

    /// <summary>
    /// A limit of 0 means no limit. Filtering comes before the cut: "ab c!12345" loses the space
    /// and the "!", giving "abc12345", and is then cut at 5 to "abc12". With limit 4, "ab😀" uses
    /// 1+1+2 units and leaves no room for "c"; with limit 3 the emoji does not fit and is left out
    /// whole.
    /// </summary>
    [Theory]
    [InlineData(InputContent.Standard, 0, "Hello world", "Hello world")]
    [InlineData(InputContent.Standard, 5, "abcdefg", "abcde")]
    [InlineData(InputContent.Standard, 0, "a\tb\nc", "abc")]        // control characters never go in
    [InlineData(InputContent.Integer, 0, "-12a3-4", "-1234")]       // a sign only in front
    [InlineData(InputContent.Alphanumeric, 5, "ab c!12345", "abc12")]
    [InlineData(InputContent.Email, 0, "a b@c. d", "ab@c.d")]
    [InlineData(InputContent.Name, 0, "Ana María", "Ana María")]
    [InlineData(InputContent.Name, 0, "李小龍 😀", "李小龍 😀")]          // any script, and characters outside the basic plane
    [InlineData(InputContent.Name, 4, "ab😀c", "ab😀")]                // the limit counts UTF-16 units...
    [InlineData(InputContent.Name, 3, "ab😀", "ab")]                   // ...and never cuts a character in half
    [InlineData(InputContent.Alphanumeric, 0, "李1😀-", "李1")]
    public void Typed_text_is_filtered_by_the_content_type_and_cut_at_the_limit(InputContent type, int limit, string typed, string kept)
    {
        using var engine = Engines.Create();
        var (field, _, _) = Field("Field", Vector2.Zero);
        field.ContentType = type;
        field.CharacterLimit = limit;

        engine.Input.Tap(Vector2.Zero);
        // The keyboard hands over whole characters.
        var characters = System.Globalization.StringInfo.GetTextElementEnumerator(typed);
        while (characters.MoveNext()) engine.Input.TypeText((string)characters.Current);
        engine.Step(Dt);

        // Typing builds the text piece by piece, while the setter below receives the whole string
        // at once; both must end with the same result.
        Assert.Equal(kept, field.Text);
        field.Text = typed; // set by code: the same rules
        Assert.Equal(kept, field.Text);
    }

    [Fact]
    public void Backspace_takes_away_a_whole_character_even_one_outside_the_basic_plane()
    {
        using var engine = Engines.Create();
        var (field, _, _) = Field("Field", Vector2.Zero);
        field.ContentType = InputContent.Name;
        engine.Input.Tap(Vector2.Zero);
        engine.Input.TypeText("龍");
        engine.Input.TypeText("😀");
        // "😀" takes two UTF-16 units and "龍" one. Removing a single unit would leave half a
        // surrogate pair behind.
        engine.Input.PressKey(Key.Backspace);
        engine.Step(Dt);
        Assert.Equal("龍", field.Text);
    }

    [Fact]
    public void Tab_moves_to_the_next_field_of_the_screen_enter_submits_and_the_focused_field_is_tinted()
    {
        using var engine = Engines.Create();
        var (name, _, _) = Field("Name", new Vector2(0, 100));
        var (email, _, _) = Field("Email", new Vector2(0, -100));
        // Stays outside the form that the other two are moved into, so Tab must never reach it.
        var (elsewhere, _, _) = Field("OnAnotherScreen", new Vector2(0, 300));
        var form = new SceneObject("Form") { Size = new Vector2(720, 1280) };
        name.SceneObject.SetParent(form);
        email.SceneObject.SetParent(form);
        var background = name.SceneObject.GetComponent<Image>()!;
        // Read before anything has focus, so that the test can tell both that the tint appears and
        // that the exact colour comes back.
        var plain = background.Color;
        var submitted = 0;
        email.Submit = () => submitted++;

        engine.Input.Tap(new Vector2(0, 100));
        engine.Step(Dt);
        Assert.True(name.IsFocused);
        Assert.NotEqual(plain, background.Color);

        engine.Input.PressKey(Key.Tab);
        engine.Step(Dt);
        Assert.True(email.IsFocused);
        Assert.Equal(plain, background.Color);

        engine.Input.PressKey(Key.Tab); // round to the first again, never to another screen's field
        engine.Step(Dt);
        Assert.True(name.IsFocused);
        Assert.False(elsewhere.IsFocused);

        // Tab and Enter share one frame: focus must have moved from name to email before Enter is
        // handled, since only email has a Submit action.
        engine.Input.PressKey(Key.Tab);
        engine.Input.PressKey(Key.Enter);
        engine.Step(Dt);
        Assert.Equal(1, submitted);
        // Submitting also ends the edit, so no field keeps the focus.
        Assert.Null(engine.Input.Focused);
    }

    [Fact]
    public void Esc_closes_only_the_topmost_open_panel_once_per_press()
    {
        using var engine = Engines.Create();
        var closed = new List<string>();
        var screen = new SceneObject("Screen");
        screen.AddComponent<EscapeCloses>().Close = () => closed.Add("screen");
        var dialog = new SceneObject("Dialog");
        // Hiding the dialog is what lets the next press reach the screen. The screen's own action
        // only records, so the screen stays open.
        dialog.AddComponent<EscapeCloses>().Close = () =>
        {
            closed.Add("dialog");
            dialog.SetActive(false);
        };

        engine.Input.PressKey(Key.Escape);
        engine.Step(Dt);
        Assert.Equal(["dialog"], closed);

        engine.Input.PressKey(Key.Escape);
        engine.Step(Dt);
        Assert.Equal(["dialog", "screen"], closed);

        // A step without a new press must add nothing, although the screen is still there to
        // answer.
        engine.Step(Dt);
        Assert.Equal(2, closed.Count);
    }

    [Fact]
    public void The_panel_shown_last_answers_esc_and_enter_whichever_was_made_first_and_a_notice_gives_way_to_a_later_dialog()
    {
        using var engine = Engines.Create();
        var log = new List<string>();
        var dialog = new SceneObject("Dialog"); // made first, shown later: over the screen
        dialog.AddComponent<EscapeCloses>().Close = () => { log.Add("dialog"); dialog.SetActive(false); };
        var ok = new SceneObject("Ok", dialog).AddComponent<Button>();
        ok.AddListener(() => log.Add("ok"));
        dialog.AddComponent<EnterSubmits>().Buttons.Add(ok);
        // Hidden before the first step, so that showing it later makes it the panel shown last
        // although it was made first.
        dialog.SetActive(false);
        var screen = new SceneObject("Screen");
        screen.AddComponent<EscapeCloses>().Close = () => { log.Add("screen"); screen.SetActive(false); };
        var form = new SceneObject("Form", screen); // a form of the screen: Enter on it, Esc still the screen's
        var play = new SceneObject("Play", form).AddComponent<Button>();
        play.AddListener(() => log.Add("play"));
        form.AddComponent<EnterSubmits>().Buttons.Add(play);
        var notice = new SceneObject("Notice");
        notice.AddComponent<NoticeGivesWay>();
        engine.Step(Dt);

        // The dialog and its Ok button are hidden, so Enter goes to the form's Play button.
        engine.Input.PressKey(Key.Enter);
        engine.Step(Dt);
        Assert.Equal(["play"], log);
        Assert.True(notice.ActiveSelf); // nothing opened after it

        // The dialog is now shown later than both the screen and the notice: the notice hides
        // itself, and Enter and Escape go to the dialog.
        dialog.SetActive(true);
        engine.Step(Dt);
        Assert.False(notice.ActiveSelf);
        engine.Input.PressKey(Key.Enter);
        engine.Step(Dt);
        engine.Input.PressKey(Key.Escape);
        engine.Step(Dt);
        Assert.Equal(["play", "ok", "dialog"], log);
        notice.SetActive(true); // shown over the open screen, a notice stays
        engine.Step(Dt);
        Assert.True(notice.ActiveSelf);

        // The dialog is closed and the notice has no Escape action, so the press falls to the
        // screen although the notice was shown after it.
        engine.Input.PressKey(Key.Escape);
        engine.Step(Dt);
        Assert.Equal(["play", "ok", "dialog", "screen"], log);
    }
}
