/*
 * Checks that SaveNotice shows the store's status text and switches its strip on and off. A
 * SwitchableStore goes into a SaveFixture, which starts a save manager over it; Become then
 * changes the status, and the tests read the result from the strip, the notice and the manager.
 * One test changes the status while the notice is running, the other before the manager exists.
 */
using SkyPatrol.Game.Core.SaveData;
using SkyPatrol.Game.Tests.Core.SaveData;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Game.Tests.UI;

/// <summary>The strip over every screen follows the store: shown with its text while saves do not reach the disk, gone after.</summary>
public class SaveNoticeTests
{
    /// <summary>A store whose status the test sets, announcing each change as the real one does.</summary>
    sealed class SwitchableStore : PreferenceStore
    {
        /// <summary>
        /// Holds the keys and values, so reads and writes behave normally while the status is
        /// scripted separately.
        /// </summary>
        readonly InMemoryPreferenceStore _inner = new();
        SaveStatus _status;
        string _notice;

        public void Become(SaveStatus status, string notice)
        {
            // Both fields are set before the event is raised, because a listener that reads them
            // during the event would otherwise see the old status or text.
            _status = status;
            _notice = notice;
            RaiseStatusChanged();
        }

        public override SaveStatus Status => _status;
        public override string StatusNotice => _notice;
        public override int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
        public override void SetInt(string key, int value) => _inner.SetInt(key, value);
        public override string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
        public override void SetString(string key, string value) => _inner.SetString(key, value);
        public override bool HasKey(string key) => _inner.HasKey(key);
        public override void DeleteKey(string key) => _inner.DeleteKey(key);
        public override void DeleteAll() => _inner.DeleteAll();
        public override IReadOnlyList<string> GetKeys() => _inner.GetKeys();
        /// <summary>
        /// Nothing needs flushing, and a commit leaves the status alone; it changes through Become.
        /// </summary>
        protected override void Commit() { }
    }

    [Fact]
    public void The_strip_shows_the_stores_notice_while_saves_fail_and_hides_once_they_work()
    {
        var store = new SwitchableStore();
        using var f = new SaveFixture(store);
        var save = f.StartManager();
        var holder = f.Tw.Create("SaveNotice");
        // The strip is a child of the object that carries SaveNotice, so hiding the strip leaves
        // the notice's own object active and able to show it again.
        var strip = f.Tw.Create("Strip", holder.Transform);
        var label = strip.AddComponent<UILabel>();
        var notice = holder.AddComponent<SaveNotice>();
        notice.Strip = strip;
        notice.Label = label;
        f.Tw.Frame();
        Assert.False(strip.ActiveSelf);
        Assert.Null(notice.CurrentText);

        store.Become(SaveStatus.Retrying, SqlitePreferenceStore.RetryingNotice);
        // No frame runs between Become and these checks, so the strip has to react to the event
        // itself and not to a later update.
        Assert.True(strip.ActiveSelf);
        Assert.Equal(SqlitePreferenceStore.RetryingNotice, notice.CurrentText);
        Assert.Equal(SaveStatus.Retrying, save.SaveStatus);
        Assert.Equal(SqlitePreferenceStore.RetryingNotice, save.SaveNotice);

        store.Become(SaveStatus.Saved, null);
        Assert.False(strip.ActiveSelf);
        Assert.Null(notice.CurrentText);
    }

    [Fact]
    public void A_session_that_saves_nothing_shows_its_notice_from_the_start()
    {
        var store = new SwitchableStore();
        // The change is announced before any notice exists to hear it, so SaveNotice must read the
        // current status when it starts.
        store.Become(SaveStatus.Off, SqlitePreferenceStore.InUseNotice);
        using var f = new SaveFixture(store);
        f.StartManager();
        var holder = f.Tw.Create("SaveNotice");
        var strip = f.Tw.Create("Strip", holder.Transform);
        var notice = holder.AddComponent<SaveNotice>();
        notice.Strip = strip;
        notice.Label = strip.AddComponent<UILabel>();
        f.Tw.Frame();
        Assert.Equal(SqlitePreferenceStore.InUseNotice, notice.CurrentText);
    }
}
