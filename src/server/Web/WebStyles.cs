namespace Orvane.Server.Web;

/// <summary>The one style sheet, inlined into every page: the web view may load nothing else.</summary>
public static class WebStyles
{
    public const string Css = """
:root{--bg:#f4f1ec;--card:#fff;--ink:#1f2330;--muted:#6b7080;--accent:#2e86ab;--accent-ink:#fff;--me:#fff4cf;--line:#e6e1d8;--bad:#c73e1d;--good:#1b998b}
*{box-sizing:border-box}
html{-webkit-text-size-adjust:100%}
body{margin:0;font:16px/1.4 system-ui,-apple-system,"Segoe UI",Roboto,"DejaVu Sans",sans-serif;background:var(--bg);color:var(--ink)}
.bar{position:sticky;top:0;z-index:2;display:flex;align-items:center;gap:8px;min-height:56px;padding:8px 12px;background:#2d3047;color:#fff;box-shadow:0 2px 6px rgba(0,0,0,.15)}
.bar h1{flex:1;margin:0;font-size:18px;font-weight:650;white-space:nowrap;overflow:hidden;text-overflow:ellipsis}
.bar a{color:#fff;text-decoration:none}
.icon{display:inline-flex;align-items:center;justify-content:center;min-width:40px;height:40px;border-radius:20px;background:rgba(255,255,255,.14);font-size:20px;line-height:1}
.icon:active{background:rgba(255,255,255,.3)}
main{max-width:560px;margin:0 auto;padding:12px}
.card{background:var(--card);border-radius:14px;padding:14px;margin:0 0 12px;box-shadow:0 1px 3px rgba(0,0,0,.08)}
.card h2{margin:0 0 10px;font-size:16px}
.muted{color:var(--muted);font-size:14px}
.notice{background:#e3f4f1;border-left:4px solid var(--good);padding:10px 12px;border-radius:8px;margin:0 0 12px}
.error{background:#fbe9e5;border-left:4px solid var(--bad);padding:10px 12px;border-radius:8px;margin:0 0 12px}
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
.avatar{width:36px;height:36px;border-radius:50%;flex:none;background:#ddd}
.avatar.big{width:96px;height:96px}
.profile{display:flex;align-items:center;gap:14px}
.profile h2{margin:0;font-size:20px}
form{margin:0}
label{display:block;font-size:14px;color:var(--muted);margin:8px 0 4px}
input[type=text],input[type=password],input[type=tel],textarea{width:100%;font:inherit;padding:10px 12px;border:1px solid var(--line);border-radius:10px;background:#fff;color:var(--ink)}
textarea{min-height:72px;resize:vertical}
.btn{display:inline-block;font:inherit;font-weight:650;border:0;border-radius:10px;padding:10px 16px;background:var(--accent);color:var(--accent-ink);text-decoration:none;cursor:pointer;text-align:center}
.btn.alt{background:#e9e4da;color:var(--ink)}
.row{display:flex;gap:8px;flex-wrap:wrap;margin-top:10px}
.row .btn{flex:1}
@media (max-width:420px){.row .convert{flex-basis:100%}}
.msg{padding:8px 0;border-bottom:1px solid var(--line);display:flex;gap:10px}
.msg:last-child{border-bottom:0}
.msg .body{flex:1;min-width:0;overflow-wrap:anywhere;white-space:pre-wrap}
.msg .who{font-weight:650}
.choices{display:flex;flex-wrap:wrap;gap:8px}
.choices label{margin:0;display:inline-flex;align-items:center;gap:6px;padding:6px 10px;border:2px solid var(--line);border-radius:10px;color:var(--ink);background:#fff}
.choices input{margin:0}
.choices input:checked+span{font-weight:700}
.swatch{display:inline-block;width:22px;height:22px;border-radius:6px;border:1px solid rgba(0,0,0,.2)}
.pager{display:flex;justify-content:space-between;margin-top:10px}
""";
}
