"use strict";
// The dashboard page: its state lives in the address (view, range, grain, filters, search), so a link reproduces
// the view. Live counters refresh on their own; they only ever change the text of a counter whose value changed,
// so a selection, the scroll position and an open row stay as they are. Uploaded texts are shown as text.

const refreshMs = Number(document.body.dataset.refreshMs) || 2000;
/**
 * Each name serves three times: as the view parameter of the address, as the end of the element id
 * "view-...", and as the name of the function that show() looks up. A new view needs all three.
 */
const views = ["overview", "funnel", "retention", "explorer", "device"];
/**
 * Each name is a key of the state, a query parameter and the id of a select element, so a filter
 * added here needs that element and a list in loadOptions.
 */
const filters = ["app", "version", "country", "platform"];
const palette = ["#7a2e5a", "#2e6f9e", "#d08a1c", "#3c9a5f", "#9b59b6", "#c0392b", "#16a085", "#7f8c8d"];
const sourceNames = { analytics: "analytics", attribution: "attribution", gameAnalytics: "game analytics", review: "store review", social: "social platform" };
/**
 * The chart drawn in each element, by element id. chart() reuses or replaces the entry, and the
 * resize observer walks over them.
 */
const charts = {};
window.dashboardCharts = charts;
let refreshes = 0;

// ---- state in the address ----
function state() {
  // Missing parameters get their defaults here, so the rest of the page can count on every key
  // being a string. Only the view is checked against a list, since show() calls a function by it;
  // the other values are taken as they stand in the address.
  const p = new URLSearchParams(location.search);
  return {
    view: views.includes(p.get("view")) ? p.get("view") : "overview",
    range: p.get("range") || "24h", from: p.get("from") || "", to: p.get("to") || "", grain: p.get("grain") || "",
    app: p.get("app") || "", version: p.get("version") || "", country: p.get("country") || "", platform: p.get("platform") || "",
    kind: p.get("kind") || "events", device: p.get("device") || "", name: p.get("name") || "", id: p.get("id") || "",
  };
}
/**
 * Merges the changes into what the address says now. Empty values are left out, so choosing "all"
 * for a filter removes its parameter. pushState raises no popstate event, which is why show() is
 * called here.
 */
function setState(changes) {
  const s = Object.assign(state(), changes);
  const p = new URLSearchParams();
  for (const [k, v] of Object.entries(s)) if (v) p.set(k, v);
  history.pushState(null, "", "?" + p.toString());
  show();
}
/**
 * Turns the chosen range into the two absolute times and adds the grain and the filters that are
 * set. A range that is unknown, or custom with one end missing, finds no entry in the table of
 * hours and falls back to 24.
 */
function rangeQuery(s) {
  const q = new URLSearchParams();
  let to = new Date(), from;
  // The fields hold a time without a zone; the added Z makes it UTC, where the browser would
  // otherwise take it as local time. An end that is no valid time makes toISOString throw below,
  // and show() reports that.
  if (s.range === "custom" && s.from && s.to) { from = new Date(s.from + "Z"); to = new Date(s.to + "Z"); }
  else {
    const hours = { "1h": 1, "24h": 24, "7d": 168, "30d": 720 }[s.range] || 24;
    from = new Date(to.getTime() - hours * 3600e3);
  }
  q.set("from", from.toISOString()); q.set("to", to.toISOString());
  if (s.grain) q.set("grain", s.grain);
  for (const f of filters) if (s[f]) q.set(f, s[f]);
  return q;
}

// ---- the API, with the token when the server asks for one ----
let token = sessionStorage.getItem("dashboardToken") || "";
/**
 * Returns the response once its status is a success, so callers only read the body. On 401 it asks
 * for a token and sends the same request again, as often as it takes; any other failure throws,
 * with the server's error text when the body is JSON that has one, else with "HTTP 500" or the
 * like.
 */
async function api(path, query) {
  for (;;) {
    const answer = await fetch(path + (query ? "?" + query : ""), { cache: "no-store", headers: token ? { Authorization: "Bearer " + token } : {} });
    if (answer.status === 401) { token = await askToken(); continue; }
    if (!answer.ok) {
      let reason = "HTTP " + answer.status;
      try { reason = (await answer.json()).error || reason; } catch { /* not JSON */ }
      throw new Error(reason);
    }
    return answer;
  }
}
/**
 * Resolves when the dialog closes, in whatever way, with what the field then holds. An empty value
 * is accepted too: the next request then goes out without an Authorization header. The listener
 * runs once, so a later question starts with a new one.
 */
function askToken() {
  const dialog = document.getElementById("token-dialog");
  return new Promise(resolve => {
    dialog.addEventListener("close", () => {
      const value = document.getElementById("token").value;
      sessionStorage.setItem("dashboardToken", value);
      resolve(value);
    }, { once: true });
    // Requests that run together can each meet a 401. They share the one open dialog, since
    // showModal throws on a dialog that is already open as non-modal and one question is enough;
    // its closing resolves them all.
    if (!dialog.open) dialog.showModal();
  });
}

// ---- formats: one time format (UTC, ISO; local time on hover), money as numbers with their currency ----
function iso(text) {
  // Empty input gives an empty string, and text that is no time comes back as it is. Milliseconds
  // are cut, not rounded: a time ending in 07.950Z ends in 07Z.
  if (!text) return "";
  const d = new Date(text);
  return isNaN(d) ? text : d.toISOString().replace(/\.\d{3}Z$/, "Z");
}
function timeElement(text) {
  const el = document.createElement("time");
  const d = new Date(text);
  if (isNaN(d)) { el.textContent = text || ""; return el; }
  el.dateTime = d.toISOString();
  // the time may go to a second line after its date, nowhere else
  const [date, clock] = iso(text).split("T");
  el.append(cell("span", date + "T"), cell("span", clock));
  el.title = "local: " + d.toLocaleString();
  return el;
}
const whole = new Intl.NumberFormat("en-US", { maximumFractionDigits: 0 });
function number(v) { return v === null || v === undefined ? "–" : whole.format(v); }
/**
 * The empty string is caught along with null because Number("") is 0 and would show as an amount.
 * 1234.5 becomes "1,234.50 USD", and 0.0123456 becomes "0.01235 USD".
 */
function money(v, currency) {
  if (v === null || v === undefined || v === "") return "–";
  const n = Number(v);
  // sums to the cent; amounts below a unit (an impression's worth) to four significant digits
  const format = Math.abs(n) >= 1
    ? new Intl.NumberFormat("en-US", { minimumFractionDigits: 2, maximumFractionDigits: 2 })
    : new Intl.NumberFormat("en-US", { maximumSignificantDigits: 4 });
  return format.format(n) + " " + (currency || "USD");
}
// an axis value without an exponent: two significant digits below 10, whole above
function plain(v) { return Math.abs(v) >= 10 ? whole.format(v) : String(Number(v.toPrecision(2))); }
/**
 * The value is a fraction, not a percentage: 0.256 shows as "25.6 %". A null share shows as a
 * dash, so it can be told from a real 0.
 */
function share(v) { return v === null || v === undefined ? "–" : (v * 100).toFixed(1) + " %"; }
/**
 * The unit is chosen before rounding: 89 gives "89 s" and 90 gives "1.5 min".
 */
function seconds(v) {
  if (v === null || v === undefined) return "–";
  return v < 90 ? Math.round(v) + " s" : (v / 60).toFixed(1) + " min";
}
function short(id) { return id && id.length > 10 ? id.slice(0, 8) + "…" : (id || ""); }

// ---- elements ----
function cell(tag, text, cls) {
  const el = document.createElement(tag);
  el.textContent = text;
  if (cls) el.className = cls;
  return el;
}
function setText(id, text) {
  const el = document.getElementById(id);
  // only a changed value is written, so a selection inside an unchanged counter survives
  if (el && el.textContent !== text) el.textContent = text;
}
/**
 * Builds head and body apart from the page and swaps them in at the end in one step. Cells line up
 * with head by position, and numeric, when given, marks by the same positions which columns get
 * the number style.
 */
function table(id, head, rows, numeric) {
  const t = document.getElementById(id);
  const thead = document.createElement("thead");
  const tr = document.createElement("tr");
  head.forEach((h, i) => tr.appendChild(cell("th", h, numeric && numeric[i] ? "num" : "")));
  thead.appendChild(tr);
  const body = document.createElement("tbody");
  if (rows.length === 0) {
    const r = document.createElement("tr");
    const td = cell("td", "nothing in this range", "empty");
    td.colSpan = head.length;
    r.appendChild(td);
    body.appendChild(r);
  }
  for (const row of rows) {
    const r = document.createElement("tr");
    row.forEach((v, i) => {
      // A value that is already an element is put into the cell as it is; anything else is written
      // as text.
      const td = v instanceof Node ? Object.assign(document.createElement("td"), {}) : cell("td", String(v), numeric && numeric[i] ? "num" : "");
      if (v instanceof Node) td.appendChild(v);
      r.appendChild(td);
    });
    body.appendChild(r);
  }
  t.replaceChildren(thead, body);
}

// ---- charts (uPlot) ----
function chart(id, names, x, ys, options = {}) {
  // Draws into the element with this id. x holds seconds since the epoch, or plain numbers with
  // time: false, and ys holds one array per name, each as long as x.
  const el = document.getElementById(id);
  // An element in a hidden view has no width of its own, so the parent's is tried, and 200 is the
  // least.
  const width = Math.max(200, el.clientWidth || el.parentElement.clientWidth - 20);
  const height = el.classList.contains("tall") ? 300 : el.classList.contains("short") ? 150 : 220;
  const data = [x, ...ys];
  const existing = charts[id];
  // With the same names in the same order the chart is kept and only given new data. The options
  // are read only when a chart is built, so calls for one id and the same names should pass the
  // same ones.
  if (existing && existing.series.length === names.length + 1 && existing.key === JSON.stringify(names)) {
    existing.setData(data);
    return existing;
  }
  // uPlot adds its own element to the container, so without this the old chart would stay beside
  // the new one.
  if (existing) existing.destroy();
  // uPlot takes the first series as the x axis, which is why there is one more series than names.
  // Its times are in seconds and Date wants milliseconds, hence the factor of 1000.
  const series = [{ label: options.xLabel || "time", value: options.time === false ? (u, v) => v : (u, v) => v == null ? "–" : iso(new Date(v * 1000).toISOString()) }];
  names.forEach((name, i) => series.push({
    label: name, stroke: palette[i % palette.length], width: 2,
    fill: options.bars && i === 0 ? palette[0] + "55" : undefined,
    paths: options.bars && i === 0 ? uPlot.paths.bars({ size: [0.7, 60] }) : undefined,
    points: { show: x.length <= 60, size: 5 },
    value: options.value || ((u, v) => v == null ? "–" : (options.money ? money(v) : options.percent ? share(v) : number(v))),
  }));
  // Index 2 is the second name, as index 0 is the x axis. The option therefore needs at least two
  // names, and the second is shown as money on an axis of its own.
  if (options.secondScale) {
    series[2].scale = "second";
    series[2].value = (u, v) => v == null ? "–" : money(v);
  }
  // The axis starts at 0 whatever the smallest value is and leaves 8 % free above the largest: 50
  // gives 0 to 54. When nothing is above 0 it runs from 0 to 1, so the range is never empty.
  const fromZero = (u, min, max) => [0, max > 0 ? max * 1.08 : 1];
  // ticks on whole buckets: a chart by the day never shows hours
  const step = x.length > 1 ? x[1] - x[0] : 0;
  // The distance between the first two points is taken as the bucket size. From a day up only
  // multiples of days are offered, from an hour up multiples of hours; for smaller buckets, or a
  // single point, undefined leaves the choice to uPlot.
  const incrs = options.time === false ? undefined : step >= 86400 ? [86400, 2 * 86400, 7 * 86400, 14 * 86400, 28 * 86400]
    : step >= 3600 ? [3600, 2 * 3600, 3 * 3600, 6 * 3600, 12 * 3600, 86400, 2 * 86400, 7 * 86400] : undefined;
  const axes = [{ stroke: "#555", grid: { stroke: "#eee" }, values: options.time === false ? undefined : timeTicks, incrs },
    { stroke: "#555", grid: { stroke: "#eee" }, size: 64, values: (u, vals) => vals.map(v => options.percent ? Math.round(v * 100) + "%" : options.money ? plain(v) : whole.format(v)) }];
  if (options.secondScale) axes.push({ scale: "second", side: 1, stroke: palette[1], grid: { show: false }, size: 56, values: (u, vals) => vals.map(plain) });
  const u = new uPlot({
    width, height, series, legend: { live: true }, axes, padding: [8, 28, 0, 0],
    scales: { x: { time: options.time !== false }, y: { range: fromZero }, second: { range: fromZero } },
    tzDate: ts => uPlot.tzDate(new Date(ts * 1000), "Etc/UTC"),
  }, data, el);
  // The names are kept on the chart itself, for the comparison at the next call.
  u.key = JSON.stringify(names);
  charts[id] = u;
  return u;
}
// the time axis in the page's one format, UTC: dates where the ticks are whole days, else hours and minutes
function timeTicks(u, splits) {
  // Whole days are multiples of 86400 seconds because the epoch began at midnight UTC. Otherwise
  // the first tick, and the first of each following day, gets month and day on a second line:
  // ticks at 22:00, 00:00 and 02:00 carry a day at the first two.
  const days = splits.every(v => v % 86400 === 0);
  let lastDay = "";
  return splits.map(v => {
    const text = new Date(v * 1000).toISOString();
    if (days) return text.slice(0, 10);
    const day = text.slice(5, 10);
    const label = text.slice(11, 16) + (day !== lastDay ? "\n" + day : "");
    lastDay = day;
    return label;
  });
}
new ResizeObserver(() => {
  for (const [id, u] of Object.entries(charts)) {
    const el = document.getElementById(id);
    // A hidden chart has no offsetParent and is skipped, as its width of 0 would shrink it to 200.
    // Differences of up to 4 pixels are ignored, so small shifts in layout do not redraw it.
    if (el && el.offsetParent !== null && Math.abs(el.clientWidth - u.width) > 4) u.setSize({ width: Math.max(200, el.clientWidth), height: u.height });
  }
}).observe(document.body);

// ---- live: counters and the current hour ----
async function live() {
  // Handles its own errors and shows them in the status line, so neither the start of the page nor
  // the timer that calls it again has to catch any.
  const status = document.getElementById("status");
  try {
    const data = await (await api("/api/dashboard")).json();
    // A counter the page has no element for is passed over by setText, so the server may send more
    // counts than are shown.
    for (const [key, value] of Object.entries(data.counts)) setText("count-" + key, number(value));
    const box = document.getElementById("trafficCounts");
    for (const c of data.trafficCounts) {
      // The element for a source is made the first time the source appears and found by its id
      // afterwards, so later rounds only change its number.
      if (!document.getElementById("traffic-" + c.source)) {
        const div = document.createElement("div");
        div.className = "count";
        const b = cell("b", "");
        b.id = "traffic-" + c.source;
        div.append(b, cell("span", (sourceNames[c.source] ?? c.source) + " records"));
        box.appendChild(div);
      }
      setText("traffic-" + c.source, number(c.records));
    }
    chart("chart-live", ["events", "revenue"], data.buckets, [data.events, data.revenue], { secondScale: true });
    setText("status", "updated " + iso(data.serverTime));
    status.className = "";
  } catch (e) {
    setText("status", "cannot reach the service: " + e.message);
    status.className = "down";
  }
  // Counted after a failed round as well: the number tells how many rounds have ended, not how
  // many brought data.
  refreshes++;
  document.body.dataset.refreshes = String(refreshes);
}

// ---- filters ----
async function loadOptions() {
  const options = await (await api("/api/dashboard/options")).json();
  const s = state();
  const lists = { app: options.apps, version: options.versions, country: options.countries, platform: options.platforms };
  for (const f of filters) {
    const select = document.getElementById(f);
    const items = [cell("option", "all")];
    // The empty value behind "all" is what setState drops, so it means no filter.
    items[0].value = "";
    for (const v of lists[f]) { const o = cell("option", v); o.value = v; items.push(o); }
    // The address may name a value the server does not list. It gets an option of its own, because
    // a select given a value it has no option for shows a blank.
    if (s[f] && !lists[f].includes(s[f])) { const o = cell("option", s[f]); o.value = s[f]; items.push(o); }
    select.replaceChildren(...items);
    select.value = s[f];
  }
}

// ---- views ----
async function overview(s) {
  const q = rangeQuery(s);
  // Both requests run at the same time, and nothing is drawn until both are there; if one fails,
  // the error goes to show() and the earlier figures stay.
  const [o, b] = await Promise.all([(await api("/api/dashboard/overview", q)).json(), (await api("/api/dashboard/breakdowns", q)).json()]);
  const t = o.totals;
  // The labels and texts are ready to show. Paid impressions come as one number for each kind and
  // are added up here.
  const tiles = [
    ["events", number(t.events)], ["sessions", number(t.sessions)], ["median session", seconds(t.medianSessionSeconds)],
    ["new devices", number(t.newDevices)], ["daily active devices", number(t.averageDailyActiveDevices)],
    ["ad revenue", money(t.revenue, o.currency)], ["eCPM", money(t.ecpm, o.currency)], ["revenue per daily active", money(t.revenuePerDailyActiveDevice, o.currency)],
    ["paid impressions", number(Object.values(t.impressions).reduce((a, v) => a + v, 0))],
    ["promo fill rate", share(t.promoFillRate)], ["promo impressions", number(t.promoImpressions)], ["promo click-through", share(t.promoClickThrough)],
  ];
  document.getElementById("tiles").replaceChildren(...tiles.map(([label, value]) => {
    const div = document.createElement("div");
    div.className = "tile";
    div.dataset.tile = label;
    div.append(cell("b", value), cell("span", label));
    return div;
  }));
  document.getElementById("overview-note").textContent =
    `${iso(o.from)} to ${iso(o.to)} by ${o.grain}` + (o.filtered ? "; cross-promotion figures are split by app only" : "") +
    (o.filtered && s.grain === "minute" ? "; filtered figures are kept by the hour" : "");
  const x = o.buckets;
  chart("chart-activity", ["events", "sessions", "new devices"], x, [o.series.events, o.series.sessions, o.series.new_devices]);
  // Active devices come with buckets and a grain of their own, so this chart does not share x with
  // the others. The grain is part of the series name, so a change of it builds the chart anew.
  chart("chart-active", ["active devices per " + o.activeGrain], o.activeBuckets, [o.activeDevices]);
  chart("chart-impressions", ["banner", "interstitial", "rewarded", "cross-promotion"], x,
    [o.series.imp_banner, o.series.imp_interstitial, o.series.imp_rewarded, o.series.promo_shown]);
  chart("chart-revenue", ["revenue"], x, [o.series.revenue], { money: true });
  chart("chart-promo", ["impressions", "clicks"], x, [o.series.promo_impression, o.series.promo_click]);
  const sources = Object.keys(o.traffic);
  chart("chart-traffic", sources.map(k => sourceNames[k] ?? k), x, sources.map(k => o.traffic[k]));
  table("table-events", ["event", "count"], b.topEvents.map(e => [e.name, number(e.count)]), [false, true]);
  table("table-networks", ["network", "placement", "impressions", "revenue", "eCPM"],
    b.networks.map(n => [n.network, n.placement, number(n.impressions), money(n.revenue, b.currency), money(n.ecpm, b.currency)]), [false, false, true, true, true]);
  table("table-countries", ["country", "events", "new devices", "revenue"],
    b.countries.map(c => [c.value || "(none)", number(c.events), number(c.newDevices), money(c.revenue, b.currency)]), [false, true, true, true]);
  table("table-versions", ["version", "events", "new devices", "revenue"],
    b.versions.map(c => [c.value || "(none)", number(c.events), number(c.newDevices), money(c.revenue, b.currency)]), [false, true, true, true]);
  const names = document.getElementById("event-names");
  names.replaceChildren(...b.topEvents.map(e => { const o = document.createElement("option"); o.value = e.name; return o; }));
}

async function funnel(s) {
  const f = await (await api("/api/dashboard/funnel", rangeQuery(s))).json();
  // Entries at level 0 or below are left out of both the chart and the table.
  const levels = f.levels.filter(l => l.level > 0);
  // The x axis carries level numbers, not times. With bars only the first series, started, is
  // drawn as bars; completed and failed are lines over them.
  chart("chart-funnel", ["started", "completed", "failed"], levels.map(l => l.level),
    [levels.map(l => l.started), levels.map(l => l.completed), levels.map(l => l.failed)], { time: false, bars: true, xLabel: "level" });
  table("table-funnel", ["level", "started", "completed", "failed", "drop-off to next", "median attempts per completion"],
    levels.map(l => [l.level, number(l.started), number(l.completed), number(l.failed), share(l.dropOff), l.medianAttempts ?? "–"]),
    [true, true, true, true, true, true]);
}

async function retention(s) {
  const r = await (await api("/api/dashboard/retention", rangeQuery(s))).json();
  // The start of each cohort's day in UTC, in seconds as the chart expects.
  const x = r.cohorts.map(c => Date.parse(c.day + "T00:00:00Z") / 1000);
  chart("chart-retention", ["day 1", "day 3", "day 7"], x,
    [r.cohorts.map(c => c.day1), r.cohorts.map(c => c.day3), r.cohorts.map(c => c.day7)], { percent: true });
  const t = document.getElementById("table-retention");
  table("table-retention", ["first seen", "devices", "day 1", "day 3", "day 7"],
    r.cohorts.map(c => [c.day, number(c.devices), share(c.day1), share(c.day3), share(c.day7)]), [false, true, true, true, true]);
  // shading: the darker, the more of the cohort came back
  t.querySelectorAll("tbody tr").forEach((tr, i) => {
    const c = r.cohorts[i];
    // Rows and cohorts share their order, so the index joins them. Without cohorts the table holds
    // one row saying so, which has no cohort to shade.
    if (!c) return;
    [c.day1, c.day3, c.day7].forEach((v, k) => {
      // The first two cells are the day and the number of devices, so the shares start at cell 2.
      const td = tr.children[2 + k];
      td.classList.add("share");
      // The share times 1.6 is the opacity, at most 0.85: 0.25 gives 0.40, and from about 0.53 up
      // the shade stays the same. Above 0.3 the text turns white to stay readable on it.
      if (v !== null) td.style.background = `rgba(122, 46, 90, ${Math.min(0.85, v * 1.6).toFixed(2)})`;
      if (v !== null && v > 0.3) td.style.color = "white";
    });
  });
}

/**
 * The columns that matter most for each kind of record. The others are marked "minor" in head and
 * body, and for a kind not listed here that is all of them.
 */
const majorColumns = {
  events: ["eventTime", "name", "country", "device"], revenue: ["eventTime", "network", "placement", "revenue"],
  requests: ["receivedAt", "app", "answeredWith"], impressions: ["receivedAt", "game", "format"], clicks: ["receivedAt", "game", "format"],
  traffic: ["at", "source", "name", "device"], timeline: ["at", "kind", "name", "amount"],
};
const timeColumns = ["receivedAt", "eventTime", "at"];
const idColumns = ["device", "idfv"];

function recordCell(column, value, row, columns) {
  const td = document.createElement("td");
  if (value === null || value === undefined) { td.textContent = ""; return td; }
  if (timeColumns.includes(column)) { td.appendChild(timeElement(value)); td.className = "short"; }
  else if (idColumns.includes(column)) { td.textContent = short(value); td.title = "open the row for the whole id"; td.className = "short"; }
  else if (column === "id") { td.textContent = value; td.className = "short"; }
  else if (column === "revenue" || column === "amount") {
    // The currency is not a column of its own in the table, so it is read from the same row. When
    // the records have no such column, indexOf gives -1, the value is undefined and USD is used.
    const currency = row[columns.indexOf("currency")];
    td.textContent = money(value, currency || "USD");
    td.className = "num";
  } else td.textContent = value;
  return td;
}

function renderRecords(tableId, page, append) {
  const t = document.getElementById(tableId);
  const major = majorColumns[page.kind] || [];
  // These three are left out of the table only; a click on the row still shows them, since
  // toggleRow gets the full list of columns.
  const shown = page.columns.filter(c => !["eventTimeAsSent", "revenueAsSent", "currency"].includes(c));
  // With append the head and earlier rows stay and new rows go below them. A table that has no
  // head yet is set up even then.
  if (!append || !t.tHead) {
    const thead = document.createElement("thead");
    const tr = document.createElement("tr");
    for (const c of shown) tr.appendChild(cell("th", c, major.includes(c) ? "" : "minor"));
    thead.appendChild(tr);
    t.replaceChildren(thead, document.createElement("tbody"));
  }
  const body = t.tBodies[0];
  if (!append && page.rows.length === 0) {
    const tr = document.createElement("tr");
    const td = cell("td", "no records", "empty");
    td.colSpan = shown.length;
    tr.appendChild(td);
    body.appendChild(tr);
  }
  for (const row of page.rows) {
    const tr = document.createElement("tr");
    tr.dataset.id = row[page.columns.indexOf("id")] ?? "";
    for (const c of shown) {
      const td = recordCell(c, row[page.columns.indexOf(c)], row, page.columns);
      if (!major.includes(c)) td.classList.add("minor");
      tr.appendChild(td);
    }
    tr.addEventListener("click", () => toggleRow(tr, page.columns, row, shown.length));
    body.appendChild(tr);
  }
}

/**
 * Opens the full record below its row, or closes it when it is open. The detail is inserted
 * directly after the row, so the next sibling alone tells which it is.
 */
function toggleRow(tr, columns, row, span) {
  // a click that ends a text selection is not a click on the row
  if (String(window.getSelection()).length > 0) return;
  const next = tr.nextElementSibling;
  if (next && next.classList.contains("detail-row")) { next.remove(); tr.classList.remove("open-row"); return; }
  const detail = document.createElement("tr");
  detail.className = "detail-row open-row";
  const td = document.createElement("td");
  td.colSpan = span;
  const dl = document.createElement("dl");
  dl.className = "detail";
  columns.forEach((c, i) => dl.append(cell("dt", c), cell("dd", row[i] ?? "")));
  td.appendChild(dl);
  const device = row[columns.indexOf("device")];
  if (device) {
    const link = cell("a", "this device's timeline");
    // The address holds only the view and the id, so following the link loads the page anew
    // without the current range and filters.
    link.href = "?view=device&id=" + encodeURIComponent(device);
    td.appendChild(link);
  }
  detail.appendChild(td);
  tr.classList.add("open-row");
  tr.after(detail);
}

/**
 * Where the next older page starts, as the last answer gave it. It is not in the address, so a
 * reload starts again from the newest records.
 */
let explorerCursor = null;
/**
 * Carries the filters and the search but not the time range: the range applies to the chart above
 * the records, not to the records.
 */
function explorerQuery(s, before) {
  const q = new URLSearchParams();
  for (const f of filters) if (s[f]) q.set(f, s[f]);
  if (s.device) q.set("device", s.device);
  if (s.name) q.set("name", s.name);
  if (before) q.set("before", before);
  q.set("limit", "50");
  return q;
}
/**
 * Called with more set, it adds the page before explorerCursor to the table; otherwise it starts
 * again from the newest. The cursor is replaced after each page, and the button for older records
 * hides when there is none.
 */
async function explorer(s, more) {
  document.getElementById("kind").value = s.kind;
  document.getElementById("search-device").value = s.device;
  document.getElementById("search-name").value = s.name;
  const page = await (await api("/api/dashboard/records/" + encodeURIComponent(s.kind), explorerQuery(s, more ? explorerCursor : null))).json();
  renderRecords("table-records", page, more);
  explorerCursor = page.next;
  document.getElementById("older").hidden = !page.next;
  document.getElementById("explorer-note").textContent = (s.kind === "requests" || s.kind === "impressions" || s.kind === "clicks")
    ? "Ad requests and tracker URL calls carry no device id, version, country or platform; they are narrowed by app only."
    : "Newest first; click a row for all of it.";
  // Older records change neither the range nor the totals, so the chart is left as it is.
  if (more) return;
  const o = await (await api("/api/dashboard/overview", rangeQuery(s))).json();
  // The series to draw for each kind of record. Traffic is added up over its sources bucket by
  // bucket; for requests the events are drawn instead, and title and legend say so.
  const pick = { events: o.series.events, revenue: o.series.revenueRecords, impressions: o.series.promo_impression, clicks: o.series.promo_click,
    traffic: o.buckets.map((_, i) => Object.values(o.traffic).reduce((a, t) => a + t[i], 0)), requests: o.series.events };
  document.getElementById("explorer-chart-title").textContent = (s.kind === "requests" ? "events" : s.kind) + " over the range, by " + o.grain;
  chart("chart-explorer", [s.kind === "requests" ? "events" : s.kind], o.buckets, [pick[s.kind]]);
}
/**
 * Fetched through api() because a plain link could not send the Authorization header. The answer
 * is turned into a temporary address, which a link made for the purpose downloads.
 */
async function exportCsv() {
  const s = state();
  const answer = await api("/api/dashboard/export/" + encodeURIComponent(s.kind), explorerQuery(s, null));
  const url = URL.createObjectURL(await answer.blob());
  const a = Object.assign(document.createElement("a"), { href: url, download: s.kind + ".csv" });
  document.body.appendChild(a);
  a.click();
  a.remove();
  // The address is released after ten seconds rather than at once, to give the download time to
  // start; unreleased, it would hold the data until the page closes.
  setTimeout(() => URL.revokeObjectURL(url), 10000);
}

async function device(s) {
  document.getElementById("device-id").value = s.id;
  if (!s.id) {
    renderRecords("table-device", { kind: "timeline", columns: ["at", "kind", "name"], rows: [] }, false);
    return;
  }
  const page = await (await api("/api/dashboard/device/" + encodeURIComponent(s.id))).json();
  renderRecords("table-device", page, false);
  const perHour = new Map();
  for (const row of page.rows) {
    // The first column has to be the time of the record. It is brought down to the start of its
    // hour, in seconds: 7,500,000 ms is 2.08 hours, which gives 2 and so 7200. A time that cannot
    // be read is not counted.
    const hour = Math.floor(Date.parse(row[0]) / 3600e3) * 3600;
    if (!isNaN(hour)) perHour.set(hour, (perHour.get(hour) || 0) + 1);
  }
  // The comparison is needed because sort() would otherwise order the numbers as text.
  let hours = [...perHour.keys()].sort((a, b) => a - b);
  // every hour from the first to the last (and one empty on each side), so quiet hours show as such and a device
  // seen in one hour alone still gets a time axis of hours, not one the chart makes up around a single point
  if (hours.length > 0 && (hours[hours.length - 1] - hours[0]) / 3600 <= 1500) {
    // Records in the hour 7200 alone give 3600, 7200 and 10800, so the chart shows 0, the count,
    // and 0. When first and last are more than 1500 hours apart this is skipped, and only hours
    // with records are drawn.
    const first = hours[0] - 3600, last = hours[hours.length - 1] + 3600;
    hours = Array.from({ length: (last - first) / 3600 + 1 }, (_, i) => first + i * 3600);
  }
  chart("chart-device", ["records"], hours, [hours.map(h => perHour.get(h) || 0)], { bars: true });
}

/**
 * Draws the page from the address: first the controls, then the chosen view. It changes no address
 * itself, so it can be called at any time.
 */
async function show() {
  const s = state();
  document.querySelectorAll("#views button").forEach(b => b.setAttribute("aria-current", b.dataset.view === s.view ? "page" : "false"));
  document.querySelectorAll(".view").forEach(v => v.classList.toggle("shown", v.id === "view-" + s.view));
  document.getElementById("range").value = s.range;
  document.getElementById("grain").value = s.grain;
  document.getElementById("controls").classList.toggle("custom-range", s.range === "custom");
  document.getElementById("from").value = s.from;
  document.getElementById("to").value = s.to;
  for (const f of filters) if (document.getElementById(f).value !== s[f]) document.getElementById(f).value = s[f];
  const status = document.getElementById("status");
  try {
    // The function is looked up by the view's name; state() lets only known names through.
    await { overview, funnel, retention, explorer, device }[s.view](s);
    // Set only once the view has been drawn, so it tells from outside which address is on show.
    document.body.dataset.shown = s.view + "|" + location.search;
  } catch (e) {
    status.textContent = "the view cannot be shown: " + e.message;
    status.className = "down";
  }
}

// ---- controls ----
document.querySelectorAll("#views button").forEach(b => b.addEventListener("click", () => setState({ view: b.dataset.view })));
document.getElementById("range").addEventListener("change", e => {
  const changes = { range: e.target.value };
  // Custom without a start would fall back to the last 24 hours with empty fields, so those hours
  // are filled in. Cut to 16 characters, the times end at the minute, without the Z that
  // rangeQuery adds again.
  if (e.target.value === "custom" && !state().from) {
    const to = new Date(), from = new Date(to.getTime() - 24 * 3600e3);
    changes.from = from.toISOString().slice(0, 16);
    changes.to = to.toISOString().slice(0, 16);
  }
  setState(changes);
});
for (const id of ["from", "to"]) {
  document.getElementById(id).addEventListener("change", e => {
    // a time not of the form asked for is left in the field, marked, and not taken
    if (!e.target.checkValidity() || isNaN(new Date(e.target.value + "Z"))) { e.target.setAttribute("aria-invalid", "true"); return; }
    e.target.removeAttribute("aria-invalid");
    setState({ [id]: e.target.value });
  });
}
document.getElementById("grain").addEventListener("change", e => setState({ grain: e.target.value }));
for (const f of filters) document.getElementById(f).addEventListener("change", e => setState({ [f]: e.target.value }));
document.getElementById("explorer-form").addEventListener("submit", e => {
  // Otherwise the browser would submit the form itself and load the page anew.
  e.preventDefault();
  setState({ kind: document.getElementById("kind").value, device: document.getElementById("search-device").value.trim(), name: document.getElementById("search-name").value.trim() });
});
document.getElementById("kind").addEventListener("change", e => setState({ kind: e.target.value }));
document.getElementById("older").addEventListener("click", () => explorer(state(), true));
document.getElementById("export").addEventListener("click", () => exportCsv().catch(e => { document.getElementById("status").textContent = "export failed: " + e.message; }));
document.getElementById("device-form").addEventListener("submit", e => { e.preventDefault(); setState({ view: "device", id: document.getElementById("device-id").value.trim() }); });
// Back and forward change the address without loading the page, so the view is drawn again from
// it.
window.addEventListener("popstate", show);

// The order matters: live() comes first, so a needed token is asked for once before the other
// requests, and the filter lists are filled before show() selects values in them. If the lists
// fail, the view is still drawn. The timer starts last, so no refresh overlaps the start.
(async () => {
  await live();
  try { await loadOptions(); } catch (e) { /* shown by the status line */ }
  await show();
  setInterval(live, refreshMs);
})();
