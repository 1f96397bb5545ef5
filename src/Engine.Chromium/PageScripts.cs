/*
 * Holds the JavaScript that links a page to the host. Bootstrap needs the post binding to exist
 * when it runs; without it, or when appBridge is already defined, it returns at once, so a second
 * run adds no duplicate listeners. SelectedText is a separate expression that yields a string,
 * empty for fields whose selection offsets are null, such as a checkbox.
 */
namespace Engine.Chromium;

/// <summary>What runs inside every page before its own scripts.</summary>
internal static class PageScripts
{
    /// <summary>
    /// Bootstrap spells this name out literally, so change both together, or appBridge is never
    /// defined. Messages are passed through String(), so a page must serialise objects itself.
    /// </summary>
    public const string BridgeBinding = "__appBridgePost";
    /// <summary>
    /// Also repeated literally in Bootstrap; if it is missing, appBridge still works but focus goes
    /// unreported. It receives "text" or "none", only on a change from the last value. The focusout
    /// check is deferred until the focus has settled, so moving between two text fields sends
    /// nothing.
    /// </summary>
    public const string FocusBinding = "__appBridgeFocus";

    /// <summary>Gives the page <c>window.appBridge.postMessage(text)</c> and reports whether a text field has the focus.</summary>
    public const string Bootstrap = """
        (() => {
          const post = globalThis.__appBridgePost;
          const focus = globalThis.__appBridgeFocus;
          if (typeof post !== 'function' || globalThis.appBridge) return;
          Object.defineProperty(globalThis, 'appBridge', {
            value: Object.freeze({ postMessage: (text) => post(String(text)) }),
            configurable: false, writable: false,
          });
          if (typeof focus !== 'function') return;
          const textTypes = ['text', 'search', 'email', 'url', 'tel', 'password', 'number', 'date',
            'datetime-local', 'month', 'time', 'week'];
          const isTextField = (el) => {
            if (!el) return false;
            if (el.isContentEditable) return true;
            if (el.disabled || el.readOnly) return false;
            if (el.tagName === 'TEXTAREA') return true;
            if (el.tagName !== 'INPUT') return false;
            return textTypes.includes((el.getAttribute('type') || 'text').toLowerCase());
          };
          let last = 'none';
          const report = () => {
            const kind = isTextField(document.activeElement) ? 'text' : 'none';
            if (kind !== last) { last = kind; focus(kind); }
          };
          document.addEventListener('focusin', report, true);
          document.addEventListener('focusout', () => setTimeout(report, 0), true);
        })();
        """;

    /// <summary>The selection of the focused field, else of the page; nothing from a password field.</summary>
    public const string SelectedText = """
        (() => {
          const el = document.activeElement;
          if (el && (el.tagName === 'INPUT' || el.tagName === 'TEXTAREA')) {
            if ((el.getAttribute('type') || '').toLowerCase() === 'password') return '';
            const start = el.selectionStart, end = el.selectionEnd;
            return start == null || end == null ? '' : el.value.substring(start, end);
          }
          return String(window.getSelection() || '');
        })()
        """;
}
