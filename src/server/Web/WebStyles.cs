namespace Orvane.Server.Web;

/// <summary>The one style sheet, inlined into every page: the web view may load nothing else. Its colours and type are
/// the game's own (warm browns, the tiles' orange, Arial), so the pages look part of the game they are shown in.</summary>
public static class WebStyles
{
    /// <summary>
    /// Order matters where selectors weigh the same: .row .btn sets flex:1, and the later .row
    /// .convert in the media query overrides its basis, so at 420px or narrower that item takes a
    /// full row. The :checked+span rule needs the span directly after its input. In .rank the name
    /// takes the leftover width and ends in an ellipsis, while tabular-nums gives digits equal
    /// widths so ranks and scores line up. In .msg .body, pre-wrap keeps a message's line breaks
    /// and overflow-wrap:anywhere breaks a long unbroken word that would otherwise widen the page.
    /// </summary>
    public const string Css = """
:root{--bg:#fbf4e8;--card:#fffaf2;--ink:#6a4430;--muted:#a07c64;--accent:#f58c06;--accent-ink:#fff;--me:#ffe7a8;--line:#e2ceb4;--bad:#cf3a12;--good:#5d8a3a;--bar:#7a4a34;--bar-ink:#fff0dc;--field:#f0e1cc}
*{box-sizing:border-box}
html{-webkit-text-size-adjust:100%}
body{margin:0;font:16px/1.4 Arial,"Liberation Sans",Arimo,Helvetica,sans-serif;background:var(--bg);color:var(--ink)}
.bar{position:sticky;top:0;z-index:2;display:flex;align-items:center;gap:8px;min-height:56px;padding:8px 12px;background:var(--bar);color:var(--bar-ink);box-shadow:0 2px 6px rgba(90,50,30,.25)}
.bar h1{flex:1;margin:0;font-size:19px;font-weight:700;white-space:nowrap;overflow:hidden;text-overflow:ellipsis}
.bar a{color:var(--bar-ink);text-decoration:none}
.icon{display:inline-flex;align-items:center;justify-content:center;min-width:40px;height:40px;border-radius:20px;background:rgba(255,255,255,.14);font-size:20px;line-height:1}
.icon:active{background:rgba(255,255,255,.3)}
main{max-width:560px;margin:0 auto;padding:12px}
.card{background:var(--card);border-radius:14px;padding:14px;margin:0 0 12px;box-shadow:0 2px 0 rgba(140,100,70,.18)}
.card h2{margin:0 0 10px;font-size:17px;font-weight:700}
.muted{color:var(--muted);font-size:14px}
.notice{background:#eef3e2;border-left:4px solid var(--good);padding:10px 12px;border-radius:8px;margin:0 0 12px}
.error{background:#fbe4da;border-left:4px solid var(--bad);padding:10px 12px;border-radius:8px;margin:0 0 12px}
.tabs{display:flex;gap:6px;margin:0 0 12px}
.tabs a{flex:1;text-align:center;padding:8px;border-radius:10px;background:var(--card);color:var(--ink);text-decoration:none;font-weight:600}
.tabs a.on{background:var(--accent);color:var(--accent-ink)}
ol.rank{list-style:none;margin:0;padding:0}
.rank li{display:flex;align-items:center;gap:10px;padding:8px 6px;border-bottom:1px solid var(--line)}
.rank li:last-child{border-bottom:0}
.rank li.me{background:var(--me);border-radius:10px;font-weight:650}
.rank .pos{width:2.6em;text-align:right;color:var(--muted);font-variant-numeric:tabular-nums}
.rank .name{flex:1;min-width:0;overflow:hidden;text-overflow:ellipsis;white-space:nowrap}
.rank .name a{color:inherit;text-decoration:none}
.rank .score{font-variant-numeric:tabular-nums;font-weight:650}
.avatar{width:36px;height:36px;border-radius:50%;flex:none;background:#d6b28e}
.avatar.big{width:96px;height:96px}
.profile{display:flex;align-items:center;gap:14px}
.profile h2{margin:0;font-size:20px}
form{margin:0}
label{display:block;font-size:14px;color:var(--muted);margin:8px 0 4px}
input[type=text],input[type=password],input[type=tel],textarea{width:100%;font:inherit;padding:10px 12px;border:1px solid var(--line);border-radius:10px;background:#fff;color:var(--ink)}
textarea{min-height:72px;resize:vertical}
.btn{display:inline-block;font:inherit;font-weight:700;border:0;border-radius:10px;padding:10px 16px;background:var(--accent);color:var(--accent-ink);text-decoration:none;cursor:pointer;text-align:center}
.btn.alt{background:var(--field);color:var(--ink)}
.row{display:flex;gap:8px;flex-wrap:wrap;margin-top:10px}
.row .btn{flex:1}
@media (max-width:420px){.row .convert{flex-basis:100%}}
.msg{padding:8px 0;border-bottom:1px solid var(--line);display:flex;gap:10px}
.msg:last-child{border-bottom:0}
.msg .body{flex:1;min-width:0;overflow-wrap:anywhere;white-space:pre-wrap}
.msg .who{font-weight:650}
.choices{display:flex;flex-wrap:wrap;gap:8px}
.choices label{margin:0;display:inline-flex;align-items:center;gap:6px;padding:6px 10px;border:2px solid var(--line);border-radius:10px;color:var(--ink);background:var(--card)}
.choices input{margin:0}
.choices input:checked+span{font-weight:700}
.swatch{display:inline-block;width:22px;height:22px;border-radius:6px;border:1px solid rgba(0,0,0,.2)}
.pager{display:flex;justify-content:space-between;margin-top:10px}
""";
}
