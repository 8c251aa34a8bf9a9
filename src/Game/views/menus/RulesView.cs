/*
 * Pages through the rules by moving one wide strip sideways instead of swapping pages. OnShown
 * counts the pages, measures the step and returns to the first page, so it must run before the
 * paging methods. The view does not connect its Next and Previous buttons itself: whoever listens
 * to their signals calls OnClickedNext and OnClickedPrevious, which keep page number, strip
 * position, buttons and page text in step.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Menus.Common;

namespace Menus.MainMenu;

/// <summary>The rules, page by page: the pages stand side by side in a strip that Next and Previous slide by one page.</summary>
public sealed class RulesView : UIBaseView
{
    internal CommonButton _buttonPrevious = null!;
    internal CommonButton _buttonNext = null!;
    internal CommonButton _buttonBack = null!;
    internal Label _textPageCount = null!;
    internal RectTransform _rectRules = null!;
    internal GridLayoutGroup _scrollLayoutGroup = null!;
    /// <summary>
    /// Counted from zero and kept between 0 and _maxPage - 1 by the guards in the paging methods.
    /// </summary>
    private int _currentPage;
    private int _maxPage;
    private float _scrollOffsetWidth;

    public Signal OnClickedBackButton => _buttonBack.EventOnClicked;
    public Signal OnClickedNextButton => _buttonNext.EventOnClicked;
    public Signal OnClickedPreviousButton => _buttonPrevious.EventOnClicked;

    public int CurrentPage => _currentPage;
    public int PageCount => _maxPage;

    protected override void OnShown()
    {
        _currentPage = 0;
        // Pages are counted anew at each opening, leaving out destroyed ones, so adding a page to
        // the layout needs no change here.
        _maxPage = _scrollLayoutGroup.Transform.Children.Count(c => !c.Object.IsDestroyed);
        _scrollOffsetWidth = _scrollLayoutGroup.CellSize.X;
        _rectRules.AnchoredPosition = Vector2.Zero;
        _buttonPrevious.SetInteractable(false);
        // With a single page there is nowhere to go, so both buttons start disabled.
        _buttonNext.SetInteractable(_maxPage > 1);
        UpdatePageCount();
    }

    public void OnClickedNext()
    {
        if (_currentPage >= _maxPage - 1) return; // a disabled button's late click
        _currentPage++;
        if (_currentPage == _maxPage - 1) _buttonNext.SetInteractable(false);
        _buttonPrevious.SetInteractable(true);
        // Moving the strip left brings the next page into view. With cells 800 wide, the position
        // goes from 0 to -800 and then to -1600 on the third page.
        _rectRules.AnchoredPosition = new Vector2(_rectRules.AnchoredPosition.X - _scrollOffsetWidth, 0);
        UpdatePageCount();
    }

    /// <summary>
    /// Mirrors OnClickedNext: the strip moves right by the same step, so going forward and back
    /// ends at the same position.
    /// </summary>
    public void OnClickedPrevious()
    {
        if (_currentPage <= 0) return;
        _currentPage--;
        if (_currentPage == 0) _buttonPrevious.SetInteractable(false);
        _buttonNext.SetInteractable(true);
        _rectRules.AnchoredPosition = new Vector2(_rectRules.AnchoredPosition.X + _scrollOffsetWidth, 0);
        UpdatePageCount();
    }

    /// <summary>
    /// Turns the zero-based page into a count from one: page 0 of 5 reads "1 / 5".
    /// </summary>
    private void UpdatePageCount() =>
        _textPageCount.Text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", _currentPage + 1, _maxPage);
}
