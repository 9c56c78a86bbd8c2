/*
 * Holds the whole studio client as one string, whose script keeps the draft in `catalogue` and the
 * last check or publish answer in `report`. `render` rebuilds the page list from those two. `drag`
 * changes an item of `catalogue` in place, and `save` then sends the whole catalogue, not just the
 * item. Saves are chained on `saving`, so they go out one after another, and `check` and `publish`
 * await that chain so the server has the dragged positions before it judges them. An accepted
 * upload replaces `catalogue` through `took`, which redraws and then runs `check`.
 */
namespace Orvo.ContentService.Studio;

/// <summary>
/// The studio's page: the draft's pages with their content drawn where it appears (items are dragged to move and
/// by their corner to resize; each change is saved), each page's rating and warnings after a check, and publish.
/// Plain HTML and one script, which runs only with the nonce the answer's Content-Security-Policy names.
/// </summary>
public static class StudioPage
{
    /// <summary>
    /// The raw string is not interpolated, so `{{nonce}}` stays as literal text and must be
    /// replaced before the page is sent, or the browser blocks the script. Left, Top and Width are
    /// percentages of the sheet, while height is derived from AspectRatio: on a page 0.2 m by 0.25
    /// m the shape is 0.8, so Width 50 with AspectRatio 2 gives 50 * 0.8 / 2 = 20% height. Resizing
    /// inverts this: Width 50 at 40% height stores 50 * 0.8 / 40 = 1. `picture` changes after an
    /// accepted upload, giving the images new addresses so the browser does not show cached ones.
    /// </summary>
    public const string Html = """
<!DOCTYPE html>
<html lang="en">
<head>
<meta charset="utf-8">
<title>Orvo studio</title>
<style>
  body { font: 15px system-ui, sans-serif; margin: 0; background: #f2f2f0; color: #222; }
  header { background: #23324a; color: #fff; padding: 12px 20px; display: flex; gap: 16px; align-items: center; flex-wrap: wrap; }
  header h1 { font-size: 20px; margin: 0 12px 0 0; }
  button { font: inherit; padding: 6px 14px; }
  #drop { border: 2px dashed #9ab; padding: 8px 14px; border-radius: 6px; }
  #drop.over { background: #3a5070; }
  #status { margin-left: auto; }
  #errors { color: #a01010; margin: 10px 20px; }
  main { display: flex; flex-wrap: wrap; gap: 24px; padding: 20px; }
  .page { background: #fff; padding: 12px; border-radius: 6px; box-shadow: 0 1px 4px #0003; width: 340px; }
  .page.selected { outline: 3px solid #2f6fdf; }
  .page h2 { font-size: 16px; margin: 0 0 6px; display: flex; justify-content: space-between; }
  .sheet { position: relative; width: 100%; user-select: none; }
  .sheet img { width: 100%; display: block; }
  .item { position: absolute; box-sizing: border-box; border: 2px solid #e8833a; background: #e8833a44; cursor: move;
          font-size: 11px; color: #000; overflow: hidden; touch-action: none; }
  .handle { position: absolute; right: -2px; bottom: -2px; width: 12px; height: 12px; background: #e8833a; cursor: nwse-resize; }
  .warnings { color: #8a5a00; font-size: 13px; padding-left: 18px; }
</style>
</head>
<body>
<header>
  <h1>Orvo studio</h1>
  <label>Publication zip <input type="file" id="zip" accept=".zip,application/zip"></label>
  <div id="drop">Drop page pictures or videos here (videos go on the selected page)</div>
  <button id="check">Check</button>
  <button id="publish">Publish</button>
  <span id="status" role="status"></span>
</header>
<ul id="errors"></ul>
<main id="pages"></main>
<script nonce="{{nonce}}">
"use strict";
const api = "api/v1/publisher/draft";
let catalogue = null, report = null, selected = null, picture = Date.now();
let saving = Promise.resolve();

async function call(method, path, body, type) {
  const headers = { "X-Orvo-Studio": "1" };
  if (type) headers["Content-Type"] = type;
  const answer = await fetch(api + path, { method, headers, body, credentials: "same-origin" });
  const text = await answer.text();
  let json = null;
  try { json = text ? JSON.parse(text) : null; } catch { json = null; }
  return { status: answer.status, json };
}

function say(text) { document.getElementById("status").textContent = text; }

function showErrors(errors) {
  const list = document.getElementById("errors");
  list.replaceChildren(...(errors || []).map(text => Object.assign(document.createElement("li"), { textContent: text })));
}

function el(tag, props, ...children) {
  const node = Object.assign(document.createElement(tag), props || {});
  node.append(...children);
  return node;
}

function heightShare(page, item) {
  const shape = page.HeightMeters > 0 ? page.WidthMeters / page.HeightMeters : 1;
  return item.AspectRatio > 0 ? item.Width * shape / item.AspectRatio : item.Width;
}

function render() {
  const main = document.getElementById("pages");
  main.replaceChildren();
  for (const page of (catalogue && catalogue.Pages) || []) {
    const rated = report && (report.Pages || []).find(p => p.TargetId === page.TargetId);
    const sheet = el("div", { className: "sheet" },
      el("img", { src: api + "/page/" + encodeURIComponent(page.TargetId) + "?v=" + picture, alt: page.Name || page.TargetId }));
    const items = (page.Marker && page.Marker.Content) || [];
    items.forEach((item, index) => {
      const box = el("div", { className: "item", title: String(item.ContentType) }, String(item.ContentType) + (item.Video ? " " + item.Video : ""),
        el("div", { className: "handle" }));
      box.dataset.page = page.TargetId;
      box.dataset.item = String(index);
      place(box, page, item);
      box.addEventListener("pointerdown", event => drag(event, sheet, box, page, item));
      sheet.append(box);
    });
    const section = el("section", { className: "page" + (selected === page.TargetId ? " selected" : "") },
      el("h2", {}, el("span", { textContent: page.Name || page.TargetId }),
         el("span", { className: "rating", textContent: rated ? "Rating " + rated.Rating + "/5" : "not checked" })),
      sheet,
      el("ul", { className: "warnings" }, ...((rated && rated.Warnings) || []).map(w => el("li", { textContent: w }))));
    section.dataset.target = page.TargetId;
    section.addEventListener("click", () => { selected = page.TargetId; for (const s of main.children) s.classList.toggle("selected", s === section); });
    main.append(section);
  }
}

function place(box, page, item) {
  box.style.left = item.Left + "%";
  box.style.top = item.Top + "%";
  box.style.width = item.Width + "%";
  box.style.height = heightShare(page, item) + "%";
}

function drag(event, sheet, box, page, item) {
  event.preventDefault();
  const resizing = event.target.classList.contains("handle");
  const start = { x: event.clientX, y: event.clientY, left: item.Left, top: item.Top, width: item.Width, height: heightShare(page, item) };
  const w = sheet.clientWidth, h = sheet.clientHeight;
  const round = v => Math.round(v * 10) / 10;
  box.setPointerCapture(event.pointerId);
  const move = e => {
    const dx = (e.clientX - start.x) / w * 100, dy = (e.clientY - start.y) / h * 100;
    if (resizing) {
      const width = Math.max(2, Math.min(100 - item.Left, start.width + dx));
      const height = Math.max(2, Math.min(100 - item.Top, start.height + dy));
      const shape = page.HeightMeters > 0 ? page.WidthMeters / page.HeightMeters : 1;
      item.Width = round(width);
      item.AspectRatio = Math.round(item.Width * shape / height * 1000) / 1000;
    } else {
      item.Left = round(Math.max(0, Math.min(100 - item.Width, start.left + dx)));
      item.Top = round(Math.max(0, Math.min(100 - start.height, start.top + dy)));
    }
    place(box, page, item);
  };
  const up = () => {
    box.removeEventListener("pointermove", move);
    box.removeEventListener("pointerup", up);
    save();
  };
  box.addEventListener("pointermove", move);
  box.addEventListener("pointerup", up);
}

function save() {
  saving = saving.then(async () => {
    const answer = await call("PUT", "/catalogue", JSON.stringify(catalogue), "application/json");
    say(answer.status === 204 ? "Saved" : "Not saved (HTTP " + answer.status + ")");
  });
  return saving;
}

async function took(answer) {
  if (answer.status === 200 && answer.json) {
    catalogue = answer.json;
    picture = Date.now();
    showErrors([]);
    render();
    await check();
  } else {
    showErrors((answer.json && answer.json.Errors) || ["The upload was refused (HTTP " + answer.status + ")."]);
  }
}

async function check() {
  await saving;
  say("Checking…");
  const answer = await call("POST", "/check");
  report = answer.json;
  showErrors(report && report.Errors);
  render();
  say(answer.status === 200 ? "Checked: no errors" : "Checked: " + ((report && report.Errors) || []).length + " errors");
}

async function publish() {
  await saving;
  say("Publishing…");
  const answer = await call("POST", "/publish");
  report = answer.json;
  showErrors(report && report.Errors);
  render();
  say(answer.status === 200 && report.Published ? "Published version " + report.Version : "Not published");
}

document.getElementById("zip").addEventListener("change", async event => {
  const file = event.target.files[0];
  if (!file) return;
  say("Uploading…");
  await took(await call("POST", "", file, "application/zip"));
});

const drop = document.getElementById("drop");
drop.addEventListener("dragover", event => { event.preventDefault(); drop.classList.add("over"); });
drop.addEventListener("dragleave", () => drop.classList.remove("over"));
drop.addEventListener("drop", async event => {
  event.preventDefault();
  drop.classList.remove("over");
  const form = new FormData();
  for (const file of event.dataTransfer.files) form.append("files", file, file.name);
  if (selected) form.append("page", selected);
  say("Adding…");
  await took(await call("POST", "/files", form));
});

document.getElementById("check").addEventListener("click", check);
document.getElementById("publish").addEventListener("click", publish);

(async () => {
  const answer = await call("GET", "");
  if (answer.status === 200 && answer.json) { catalogue = answer.json; render(); say("Draft loaded"); }
  else say("Upload a publication zip or drop page pictures to begin.");
})();
</script>
</body>
</html>
""";
}
