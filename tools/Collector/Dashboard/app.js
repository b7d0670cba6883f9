// The dashboard's panels, drawn from /api/summary. Every stored string reaches the page through
// textContent or setAttribute, never as markup.
(() => {
  'use strict';
  // SVG elements have to be created in this namespace; with plain createElement the browser
  // wouldn't draw them.
  const SVG = 'http://www.w3.org/2000/svg';
  // Panels pick colours by name, but the types panel walks them in this order, so reordering
  // recolours its bars.
  const COLORS = { blue: '#4c7cf3', green: '#22b07d', amber: '#f5a524', red: '#e5567a', violet: '#8b5cf6', teal: '#14b8c4', slate: '#64748b' };
  const REFRESH_MS = 15000;

  // Builds an HTML element. A null, undefined or false attribute is left out, which lets callers
  // write conditions inline, while 0 and empty text are kept. An attribute starting with "on"
  // becomes a listener: onclick listens for click.
  function el(tag, attrs, ...kids) {
    const e = document.createElement(tag);
    for (const [k, v] of Object.entries(attrs || {})) {
      if (v === null || v === undefined || v === false) continue;
      if (k === 'class') e.className = v;
      else if (k === 'text') e.textContent = v;
      else if (k.startsWith('on')) e.addEventListener(k.slice(2), v);
      else e.setAttribute(k, v);
    }
    // Arrays among the children are flattened by one level, so a mapped list can be passed as it
    // is. Strings are appended as text nodes, and null stands for a child that isn't there.
    for (const kid of kids.flat()) if (kid !== null && kid !== undefined) e.append(kid);
    return e;
  }
  // The SVG counterpart of el. Class goes through setAttribute here, because className on an SVG
  // element is an object and not a plain string.
  function sv(tag, attrs, ...kids) {
    const e = document.createElementNS(SVG, tag);
    for (const [k, v] of Object.entries(attrs || {})) {
      if (v === null || v === undefined) continue;
      if (k === 'text') e.textContent = v;
      else if (k.startsWith('on')) e.addEventListener(k.slice(2), v);
      else e.setAttribute(k, v);
    }
    for (const kid of kids.flat()) if (kid) e.append(kid);
    return e;
  }

  const nf = new Intl.NumberFormat('en-US');
  // The formatters show a dash for a missing value, so it can't be mistaken for a real 0.
  const int = n => n === null || n === undefined ? '—' : nf.format(Math.round(n));
  const dec = (n, d = 2) => n === null || n === undefined ? '—' : n.toLocaleString('en-US', { minimumFractionDigits: d, maximumFractionDigits: d });
  // Smaller amounts get more decimals, since ad revenue per player can be a fraction of a cent:
  // 250 gives $250, 12.5 gives $12.50 and 0.0123 gives $0.0123.
  const money = n => n === null || n === undefined ? '—' : '$' + (Math.abs(n) >= 100 ? dec(n, 0) : Math.abs(n) >= 1 ? dec(n, 2) : dec(n, 4));
  const pct = (n, d = 1) => n === null || n === undefined ? '—' : (100 * n).toFixed(d) + '%';
  // Takes a share, not a percentage: 0.034 becomes +3.4. The sign is written separately from the
  // absolute value so that minus is the typographic one.
  const sgn = n => (n >= 0 ? '+' : '−') + Math.abs(100 * n).toFixed(1);
  const pts = n => sgn(n) + ' pts';
  // Rounds to whole seconds first, so the parts can't show 60 s: 125 gives 2m 05s. From an hour on
  // the seconds are dropped, and 3725 gives 1h 02m.
  const dur = s => {
    if (s === null || s === undefined) return '—';
    s = Math.round(s);
    if (s < 60) return s + ' s';
    const m = Math.floor(s / 60), r = s % 60;
    return m < 60 ? `${m}m ${String(r).padStart(2, '0')}s` : `${Math.floor(m / 60)}h ${String(m % 60).padStart(2, '0')}m`;
  };
  // Axis labels: short, the tooltip has the full value.
  const axisMoney = v => v === 0 ? '$0' : '$' + (v >= 10 ? dec(v, 0) : Number(v.toPrecision(2)).toString());
  // Also serves as a marker: dayChart compares its axis option with this very function to decide
  // whether to step in minutes, so pass it itself and not a wrapper.
  const axisDur = s => s === 0 ? '0' : s < 60 ? Math.round(s) + 's' : s < 3600 ? Math.round(s / 60) + 'm' : dec(s / 3600, 1) + 'h';
  // Three decimals would print a tiny p-value as 0.000, so anything below 0.001 is given as a
  // bound.
  const pval = p => p === null || p === undefined ? '—' : p < 0.001 ? 'p < 0.001' : 'p = ' + p.toFixed(3);
  // Cuts the year and its hyphen from a yyyy-mm-dd day, leaving mm-dd.
  const shortDay = d => d.slice(5);

  // ---------------------------------------------------------------- the address holds the filters
  let query = new URLSearchParams(location.search);
  // The summary drawn last, set at the start of render. The funnel reads its filter to highlight
  // the chosen level.
  let current = null;
  // The filters that get a removable chip, in display order. Each needs an entry in LABELS.
  const FILTERS = ['from', 'to', 'version', 'platform', 'ab', 'level', 'a', 'b'];
  const LABELS = { from: 'from', to: 'to', version: 'version', platform: 'platform', ab: 'A/B group', level: 'conversion to level', a: 'build A', b: 'build B' };

  // The way a control changes the filters: merges the changes into the query, records the new
  // address and reloads the data. Null or an empty value removes a filter, and filters not named
  // in the changes stay as they are.
  function setFilters(changes) {
    for (const [k, v] of Object.entries(changes)) {
      if (v === null || v === undefined || v === '') query.delete(k); else query.set(k, String(v));
    }
    const qs = query.toString();
    // An empty URL would resolve to the present address with its old query, so clearing the last
    // filter needs the bare path. pushState fires no popstate event, hence the explicit load after
    // it.
    history.pushState(null, '', qs ? '?' + qs : location.pathname);
    load();
  }
  // Back and forward have already changed the address, so the query is rebuilt from it and nothing
  // is pushed; going through setFilters would add a new history entry.
  window.addEventListener('popstate', () => { query = new URLSearchParams(location.search); load(); });

  const status = document.getElementById('status');
  // Fetches the summary for the current query and redraws the page. On a failure the panels keep
  // their last data and only the status line changes, until a later load succeeds.
  async function load() {
    try {
      const r = await fetch('/api/summary?' + query.toString(), { headers: { accept: 'application/json' } });
      // The response body becomes the error message, so the reason the server gives for refusing a
      // filter shows in the status line.
      if (!r.ok) throw new Error((await r.text()).trim());
      render(await r.json());
    } catch (e) {
      status.className = 'stale';
      status.replaceChildren(el('span', { class: 'dot' }), 'not updated: ' + e.message);
    }
  }
  // A hidden tab skips its turn. After it is shown again, the data refreshes at the next tick,
  // within 15 seconds.
  setInterval(() => { if (!document.hidden) load(); }, REFRESH_MS);

  // ---------------------------------------------------------------- tooltip
  const tip = document.getElementById('tip');
  // Text and display are set before the position, because an element that isn't displayed measures
  // 0 wide and 0 high.
  function showTip(ev, text) {
    tip.textContent = text;
    tip.style.display = 'block';
    // Keeps the box inside the right edge: in a window 1000 wide, a box of 200 with the pointer at
    // 900 goes to 792 instead of 914.
    const x = Math.min(ev.clientX + 14, window.innerWidth - tip.offsetWidth - 8);
    // Flips the box above the pointer when it would run past the bottom of the window.
    const y = ev.clientY + 16 + tip.offsetHeight > window.innerHeight ? ev.clientY - tip.offsetHeight - 10 : ev.clientY + 16;
    tip.style.left = x + 'px';
    tip.style.top = y + 'px';
  }
  const hideTip = () => { tip.style.display = 'none'; };
  // Text may be a function, which then runs on each mouse move and not while the chart is being
  // built. Returns the node so that the call can wrap an element inside a larger expression.
  function hover(node, text) {
    node.addEventListener('mousemove', ev => showTip(ev, typeof text === 'function' ? text() : text));
    node.addEventListener('mouseleave', hideTip);
    return node;
  }

  // ---------------------------------------------------------------- charts
  function niceStep(max, ticks) {
    // The floor keeps the logarithm finite when the maximum is 0.
    const rough = Math.max(max, 1e-9) / ticks;
    const power = Math.pow(10, Math.floor(Math.log10(rough)));
    const unit = rough / power;
    // Rounds the rough step up to 1, 2, 5 or 10 times a power of ten. For a maximum of 50 and 3
    // ticks the rough step is 16.7, which becomes 20.
    return (unit <= 1 ? 1 : unit <= 2 ? 2 : unit <= 5 ? 5 : 10) * power;
  }

  /** A day-by-day chart: stacked bars or a line, y axis with round ticks, a hover column per day. */
  function dayChart(days, series, opts) {
    // Units of the viewBox, not pixels. The left margin holds the value labels and the bottom one
    // the days.
    const W = 300, H = 150, L = 44, R = 6, T = 8, B = 22;
    const pw = W - L - R, ph = H - T - B;
    const n = days.length;
    // The height a day needs: the sum of its series when stacked, otherwise the largest of them. A
    // missing value counts as 0 here.
    const total = d => opts.stacked ? series.reduce((s, x) => s + (d[x.key] || 0), 0) : Math.max(...series.map(x => d[x.key] ?? 0));
    const largest = Math.max(0, ...days.map(total));
    // Durations step in whole minutes once they pass two.
    const unit = opts.axis === axisDur && largest >= 120 ? 60 : 1;
    // The step is found in the chosen unit and scaled back. A longest session of 400 s is 6.7
    // minutes, which gives a step of 5 minutes, or 300 s. Without data the scale is made for a
    // maximum of 1.
    const step = niceStep((largest || 1) / unit, 3) * unit;
    // The axis ends on a full step at or above the largest value: 400 s with steps of 300 s runs
    // to 600.
    const top = Math.max(step, Math.ceil(largest / step) * step);
    // SVG counts y downwards, so larger values get smaller coordinates.
    const y = v => T + ph - ph * v / top;
    const slot = pw / Math.max(1, n);
    const svg = sv('svg', { viewBox: `0 0 ${W} ${H}`, role: 'img', 'aria-label': opts.title, class: 'daychart', 'data-chart': opts.id });
    const axis = sv('g', { class: 'axis' });
    // The half step of slack keeps the top line when adding fractional steps drifts slightly above
    // the top value.
    for (let v = 0; v <= top + step / 2; v += step) {
      axis.append(sv('line', { x1: L, x2: W - R, y1: y(v), y2: y(v) }));
      axis.append(sv('text', { x: L - 5, y: y(v) + 3, 'text-anchor': 'end', text: (opts.axis || opts.fmt)(v) }));
    }
    // Thins the day labels to about six: with 30 days each fifth one is written.
    const every = Math.max(1, Math.ceil(n / 6));
    days.forEach((d, i) => {
      if (i % every === 0 || i === n - 1 && n < 4) axis.append(sv('text', { x: L + slot * (i + 0.5), y: H - 6, 'text-anchor': 'middle', text: shortDay(d.day) }));
    });
    svg.append(axis);
    if (opts.stacked) {
      // Bars take 72% of a day's slot, within limits, so a long range still shows slivers and a
      // single day isn't one huge block.
      const bw = Math.max(1.5, Math.min(18, slot * 0.72));
      days.forEach((d, i) => {
        // Height already used by the series below. The first series in the list therefore sits at
        // the bottom.
        let base = 0;
        for (const s of series) {
          const v = d[s.key] || 0;
          if (v > 0) svg.append(sv('rect', { x: L + slot * (i + 0.5) - bw / 2, y: y(base + v), width: bw, height: Math.max(0, y(base) - y(base + v)), fill: s.color, rx: 1.5, 'data-day': d.day, 'data-series': s.key, 'data-value': v }));
          base += v;
        }
      });
    } else {
      for (const s of series) {
        let path = '';
        days.forEach((d, i) => {
          const v = d[s.key];
          // A day without a value adds no point, so the line runs straight from the day before to
          // the day after instead of dropping to 0.
          if (v === null || v === undefined) return;
          path += (path ? 'L' : 'M') + (L + slot * (i + 0.5)).toFixed(1) + ' ' + y(v).toFixed(1);
        });
        svg.append(sv('path', { d: path, fill: 'none', stroke: s.color, 'stroke-width': 2, 'stroke-linejoin': 'round' }));
        days.forEach((d, i) => {
          const v = d[s.key];
          // Dots are left out beyond 45 days, where they would crowd the line.
          if (v !== null && v !== undefined && n <= 45) svg.append(sv('circle', { cx: L + slot * (i + 0.5), cy: y(v), r: 2.2, fill: s.color, 'data-day': d.day, 'data-series': s.key, 'data-value': v }));
        });
      }
    }
    // Invisible targets as wide as the slot and as high as the plot, so a day with a tiny bar or
    // none can still be hovered and clicked. They are appended last because later SVG elements lie
    // on top and receive the pointer.
    days.forEach((d, i) => {
      const col = sv('rect', { class: 'hover-col', x: L + slot * i, y: T, width: slot, height: ph, 'data-day': d.day });
      // A series with its own format uses it; the others share the chart's.
      hover(col, () => d.day + '\n' + series.map(s => `${s.label}: ${s.fmt ? s.fmt(d[s.key]) : opts.fmt(d[s.key])}`).join('\n'));
      col.addEventListener('click', () => setFilters({ from: d.day, to: d.day }));
      svg.append(col);
    });
    const legend = series.length > 1 ? el('div', { class: 'legend' }, series.map(s => el('span', {}, el('i', { style: `background:${s.color}` }), s.label))) : null;
    return el('div', { class: 'chart', id: 'chart-' + opts.id }, el('h3', {}, opts.title, opts.sub ? el('small', { text: opts.sub }) : null), legend, svg);
  }

  /** A line per series over x = 1..n (levels), with a hover per x. */
  function levelChart(rows, series, opts) {
    const W = opts.width || 1200, H = opts.height || 120, L = 44, R = 8, T = 8, B = 20;
    const pw = W - L - R, ph = H - T - B, n = rows.length;
    // Missing values count as 0 for the scale only; the lines below leave them out.
    const largest = Math.max(0, ...rows.flatMap(r => series.map(s => r[s.key] ?? 0)));
    const step = niceStep(largest || 1, 3), top = Math.max(step, Math.ceil(largest / step) * step);
    // Points run from edge to edge, unlike the slots of dayChart. A single row is centred, which
    // also avoids dividing by zero.
    const x = i => L + (n <= 1 ? pw / 2 : pw * i / (n - 1)), y = v => T + ph - ph * v / top;
    const svg = sv('svg', { viewBox: `0 0 ${W} ${H}`, role: 'img', 'aria-label': opts.title });
    const axis = sv('g', { class: 'axis' });
    for (let v = 0; v <= top + step / 2; v += step) {
      axis.append(sv('line', { x1: L, x2: W - R, y1: y(v), y2: y(v) }));
      axis.append(sv('text', { x: L - 5, y: y(v) + 3, 'text-anchor': 'end', text: opts.fmt(v) }));
    }
    const every = Math.max(1, Math.ceil(n / 12));
    // About twelve labels, plus the last level, so the end of the axis is readable even when it
    // falls between two labels.
    rows.forEach((r, i) => { if (i % every === 0 || i === n - 1) axis.append(sv('text', { x: x(i), y: H - 5, 'text-anchor': 'middle', text: String(r.level) })); });
    svg.append(axis);
    for (const s of series) {
      let path = '';
      rows.forEach((r, i) => { const v = r[s.key]; if (v !== null && v !== undefined) path += (path ? 'L' : 'M') + x(i).toFixed(1) + ' ' + y(v).toFixed(1); });
      svg.append(sv('path', { d: path, fill: 'none', stroke: s.color, 'stroke-width': 2 }));
    }
    // Marks sit on the first series, so the order of the series passed in decides which line
    // carries them.
    if (opts.marks) rows.forEach((r, i) => { if (opts.marks(r)) svg.append(sv('circle', { cx: x(i), cy: y(r[series[0].key]), r: 4, fill: COLORS.red, stroke: '#fff', 'stroke-width': 1.5 })); });
    // The distance between two points. Each hover column is centred on its point and reaches
    // halfway to its neighbours.
    const slot = pw / Math.max(1, n - 1);
    rows.forEach((r, i) => {
      const col = sv('rect', { class: 'hover-col', x: x(i) - slot / 2, y: T, width: Math.max(slot, 2), height: ph });
      hover(col, () => `level ${r.level}\n` + series.map(s => `${s.label}: ${opts.fmt(r[s.key])}`).join('\n'));
      if (opts.click) col.addEventListener('click', () => opts.click(r));
      svg.append(col);
    });
    return svg;
  }

  // ---------------------------------------------------------------- panels
  const body = id => document.querySelector(`#${id} .body`);
  // Shown by the panels in place of a table or chart that would have no rows.
  const empty = text => el('div', { class: 'empty', text });

  // Fills the row of key figures from the totals. The averages in the captions are worked out here
  // from the days.
  function kpis(s) {
    const t = s.totals;
    // Counts an empty range as one day, so that the average DAU is 0 and not NaN.
    const days = s.days.length || 1;
    const avgDau = s.days.reduce((a, d) => a + d.dau, 0) / days;
    // Sessions divided by the DAU summed over the days, not by distinct players. Two days with 100
    // and 50 active players and 300 sessions give 2.00, while the average DAU is 75.
    const spp = t.players ? t.sessions / Math.max(1, s.days.reduce((a, d) => a + d.dau, 0)) : null;
    const items = [
      ['events', t.events, int(t.events), 'events stored'],
      ['players', t.players, int(t.players), 'players · DAU ' + dec(avgDau, 0) + ' a day'],
      ['installs', t.installs, int(t.installs), 'new installs'],
      ['sessions', t.sessions, int(t.sessions), 'sessions · ' + (spp === null ? '—' : dec(spp, 2)) + ' per DAU'],
      ['session', t.medianSessionSeconds, dur(t.medianSessionSeconds), 'median session length'],
      ['revenue', t.revenue, money(t.revenue), 'ad revenue'],
      ['arpdau', t.arpdau, money(t.arpdau), 'ARPDAU'],
      ['rpp', t.revenuePerPlayer, money(t.revenuePerPlayer), 'revenue per player'],
    ];
    // The unrounded figure is kept in data-value beside the formatted text.
    document.getElementById('kpis').replaceChildren(...items.map(([id, raw, text, label]) =>
      el('div', { class: 'kpi', id: 'kpi-' + id }, el('div', { class: 'value', 'data-value': raw ?? '', text }), el('div', { class: 'label', text: label }))));
  }

  function overview(s) {
    const b = body('overview');
    if (!s.days.length) return b.replaceChildren(empty('No players in this range yet.'));
    // The "new" part of the DAU bar is what remains after the returning players, so the two parts
    // add up to DAU: 120 active with 90 returning leaves 30. It is worked out separately from the
    // installs figure, which has its own chart.
    const d = s.days.map(x => ({ ...x, fresh: x.dau - x.returning }));
    b.replaceChildren(el('div', { class: 'charts' },
      dayChart(d, [{ key: 'fresh', label: 'new', color: COLORS.green, fmt: int }, { key: 'returning', label: 'returning', color: COLORS.blue, fmt: int }], { id: 'dau', title: 'DAU', sub: 'new and returning', stacked: true, fmt: int }),
      dayChart(d, [{ key: 'installs', label: 'installs', color: COLORS.green }], { id: 'installs', title: 'New installs', stacked: true, fmt: int }),
      dayChart(d, [{ key: 'sessionsPerPlayer', label: 'sessions per player', color: COLORS.violet }], { id: 'spp', title: 'Sessions per player', sub: 'per DAU', fmt: v => dec(v, 1) }),
      dayChart(d, [{ key: 'medianSessionSeconds', label: 'median session', color: COLORS.teal }], { id: 'session', title: 'Median session length', fmt: dur, axis: axisDur }),
      dayChart(d, [{ key: 'revenue', label: 'ad revenue', color: COLORS.amber }], { id: 'revenue', title: 'Ad revenue', stacked: true, fmt: money, axis: axisMoney }),
      dayChart(d, [{ key: 'arpdau', label: 'ARPDAU', color: COLORS.red }], { id: 'arpdau', title: 'ARPDAU', sub: 'revenue ÷ DAU', fmt: money, axis: axisMoney }),
      dayChart(d, [{ key: 'impressions', label: 'paid impressions', color: COLORS.slate }], { id: 'impressions', title: 'Paid ad impressions', stacked: true, fmt: int }),
      dayChart(d, [{ key: 'revenuePerPlayer', label: 'revenue per player', color: COLORS.green }], { id: 'rpp', title: 'Revenue per player', sub: 'to date, in the range', fmt: money, axis: axisMoney }),
    ));
  }

  // Scales a share against the highest one in the table, so the best cohort gets the darkest cell
  // however low its retention is. The ratio is held between 0 and 1.
  function cohortColor(share, max) {
    const t = Math.max(0, Math.min(1, max > 0 ? share / max : 0));
    // From pale mint to the accent's dark green: lightness carries the value.
    const light = 97 - t * 62;
    // A share of 0 gives 97% lightness and the maximum gives 35%, with the saturation rising from
    // 45% to 65%.
    return `hsl(158, ${45 + t * 20}%, ${light}%)`;
  }

  function cohorts(s) {
    const b = body('cohorts');
    b.parentElement.classList.add('cohorts');
    if (!s.cohorts.length) return b.replaceChildren(empty('No installs in this range yet.'));
    const keys = ['d1', 'd3', 'd7', 'd14'];
    // The floor of 1% keeps the divisions by max below valid when nobody has returned yet.
    const max = Math.max(0.01, ...s.cohorts.flatMap(c => keys.map(k => c[k] ? c[k].share : 0)));
    const head = el('tr', {}, el('th', { text: 'install day' }), el('th', { text: '' }), el('th', { class: 'num', text: 'players' }), keys.map(k => el('th', { class: 'num', style: 'text-align:center', text: k.toUpperCase() })));
    const rows = s.cohorts.map(c => el('tr', { 'data-day': c.day },
      el('td', { class: 'click', text: c.day, title: 'filter to this install day', onclick: () => setFilters({ from: c.day, to: c.day }) }),
      el('td', { class: 'muted', text: c.weekday }),
      el('td', { class: 'num', text: int(c.players) }),
      keys.map(k => {
        const v = c[k];
        // No entry means the day hasn't been reached, which is different from a share of 0. The
        // day number in the text comes from the key: d14 gives 14.
        if (!v) return hover(el('td', { class: 'cell young', 'data-key': k, text: '—' }), `${c.day} ${k.toUpperCase()}: too young — day ${k.slice(1)} has not come yet`);
        // White text takes over once the background is dark enough, from just above 55% of the
        // maximum.
        const dark = v.share / max > 0.55;
        return hover(el('td', { class: 'cell', 'data-key': k, 'data-count': v.count, 'data-share': v.share, style: `background:${cohortColor(v.share, max)};color:${dark ? '#fff' : 'var(--ink)'}`, text: pct(v.share, 0) }),
          `${c.day} (${c.weekday}) ${k.toUpperCase()}\n${int(v.count)} of ${int(c.players)} players (${pct(v.share)})`);
      })));
    b.replaceChildren(el('div', { class: 'scroll' }, el('table', {}, el('thead', {}, head), el('tbody', {}, rows))),
      el('div', { class: 'scale' }, '0%', el('span', { class: 'bar' }), pct(max, 0)));
  }

  // Draws the curve of first tries and successes above a table with a row per level. Clicking a
  // level in either one sets the level filter, which the experiments panel uses for its conversion
  // column.
  function funnel(s) {
    const b = body('funnel');
    b.parentElement.classList.add('funnel');
    if (!s.funnel.length) return b.replaceChildren(empty('No level events in this range.'));
    const rows = s.funnel;
    // One scale for all three bars on all rows, so their lengths compare across levels. The
    // minimum of 1 avoids dividing by zero.
    const largest = Math.max(1, ...rows.map(r => Math.max(r.starts, r.successes, r.replays)));
    const BW = 290;
    const picked = current ? current.filter.level : null;
    // First tries are the starts that aren't replays, so players repeating a level don't raise the
    // curve: 250 starts with 50 replays count as 200.
    const curve = levelChart(rows.map(r => ({ ...r, first: r.starts - r.replays })), [{ key: 'first', label: 'first tries', color: COLORS.blue }, { key: 'successes', label: 'successes', color: COLORS.green }],
      { title: 'first tries per level', fmt: int, height: 130, width: 1240, marks: r => r.steepDrop, click: r => setFilters({ level: r.level }) });
    const head = el('tr', {}, ['level', 'starts · successes · replays', 'starts', 'successes', 'replays', 'wins per start', 'median time', 'conversion'].map((t, i) => el('th', { class: i >= 2 ? 'num' : '', text: t })));
    const body_ = rows.map(r => {
      const svg = sv('svg', { width: BW, height: 22, viewBox: `0 0 ${BW} 22` });
      // Three bars of height 6 at offsets 1, 8 and 15 fill the 22 units with a gap of one between
      // them. With a largest count of 200, a count of 50 gets a width of 72.50 out of 290.
      [['starts', r.starts, COLORS.blue, 1], ['successes', r.successes, COLORS.green, 8], ['replays', r.replays, COLORS.amber, 15]].forEach(([series, count, color, yy]) =>
        svg.append(sv('rect', { class: 'bar funnel-bar', 'data-series': series, 'data-level': r.level, 'data-level-id': r.levelId, 'data-count': count, x: 0, y: yy, height: 6, rx: 2, width: (BW * count / largest).toFixed(2), fill: color })));
      const conv = r.conversion === null ? '—' : pct(r.conversion, 1);
      return el('tr', { class: (r.steepDrop ? 'steep ' : '') + (picked === r.level ? 'picked' : ''), 'data-level': r.level },
        el('td', { class: 'click', title: 'measure the experiments\u2019 conversion to this level', onclick: () => setFilters({ level: r.level }) },
          el('b', { text: 'Level ' + r.level }), r.steepDrop ? el('span', { class: 'drop', title: `only ${pct(r.conversion)} of level ${r.level - 1}'s first tries came on to level ${r.level}`, text: '▼ steep drop' }) : null),
        hover(el('td', { class: 'bars' }, svg), `level ${r.level} (level_id ${r.levelId})\nstarts ${int(r.starts)} · successes ${int(r.successes)} · replays ${int(r.replays)}`),
        el('td', { class: 'num', 'data-key': 'starts', text: int(r.starts) }),
        el('td', { class: 'num', 'data-key': 'successes', text: int(r.successes) }),
        el('td', { class: 'num', 'data-key': 'replays', text: int(r.replays) }),
        el('td', { class: 'num', 'data-key': 'win' }, el('span', { class: 'conv' + (r.starts && r.successes / r.starts < 0.6 ? ' low' : ''), text: r.starts ? pct(r.successes / r.starts, 0) : '—' })),
        el('td', { class: 'num', 'data-key': 'median', text: dur(r.medianSeconds) }),
        el('td', { class: 'num', 'data-key': 'conversion' }, el('span', { class: 'conv' + (r.steepDrop ? ' low' : ''), text: conv })));
    });
    b.replaceChildren(el('div', { class: 'overview-curve' },
      el('div', { class: 'legend' }, el('span', {}, el('i', { style: `background:${COLORS.blue}` }), 'first tries (starts − replays)'), el('span', {}, el('i', { style: `background:${COLORS.green}` }), 'successes'), el('span', {}, el('i', { style: `background:${COLORS.red};border-radius:50%` }), 'steepest drops')),
      curve),
      el('div', { class: 'scroll' }, el('table', {}, el('thead', {}, head), el('tbody', {}, body_))));
  }

  // Draws a rate with its interval and, where there is one, its difference to the first group. The
  // caller supplies the format of the difference, while its interval bounds are written as plain
  // signed points.
  function rateCell(r, fmtDiff) {
    // This must come before the test for small samples, so that a group without any players old
    // enough is called young and not small.
    if (!r || r.n === 0) return el('td', { class: 'small', title: 'no cohort in this group is old enough yet', text: 'too young' });
    // The tooSmall flag from the server decides; the thresholds in the tooltip are only text and
    // have to be kept in step with it. The raw counts are shown in place of a percentage.
    if (r.tooSmall) return el('td', { class: 'small', 'data-too-small': 'true', title: `${r.k} of ${r.n}: fewer than 30 players or 5 of either outcome`, text: `too small (${r.k}/${r.n})` });
    const d = r.diff;
    // A difference with p below 0.05 is marked as significant, and a negative one gets a further
    // class. Others are still printed, just without the mark.
    return el('td', { 'data-share': r.share, 'data-low': r.low, 'data-high': r.high },
      el('b', { text: pct(r.share) }), el('span', { class: 'ci', text: `[${pct(r.low)} – ${pct(r.high)}] · n ${int(r.n)}` }),
      d ? el('span', { class: 'd' + (d.p < 0.05 ? ' sig' + (d.value < 0 ? ' neg' : '') : ''), 'data-p': d.p, text: `${fmtDiff(d.value)} [${sgn(d.low)}, ${sgn(d.high)}] · ${pval(d.p)}` }) : null);
  }

  // Same layout as rateCell for an average in money. Its n counts player-days, so one player
  // active on three days counts three times.
  function meanCell(m) {
    if (!m || m.n === 0) return el('td', { class: 'small', text: 'no player-days' });
    if (m.tooSmall) return el('td', { class: 'small', 'data-too-small': 'true', text: `too small (${m.n} player-days)` });
    const d = m.diff;
    // money would put a minus after the dollar sign, so the sign is written first and the amount
    // formatted without it: -0.02 gives −$0.0200.
    const signed = v => (v >= 0 ? '+' : '−') + money(Math.abs(v));
    return el('td', { 'data-mean': m.mean },
      el('b', { text: money(m.mean) }), el('span', { class: 'ci', text: `[${money(m.low)} – ${money(m.high)}] · ${int(m.n)} player-days` }),
      d ? el('span', { class: 'd' + (d.p < 0.05 ? ' sig' + (d.value < 0 ? ' neg' : '') : ''), 'data-p': d.p, text: `${signed(d.value)} [${signed(d.low)}, ${signed(d.high)}] · ${pval(d.p)}` }) : null);
  }

  // One block per experiment, with a row per group. The first group listed is labelled as the
  // baseline, so the order of the groups in the summary matters.
  function experiments(s) {
    const b = body('experiments');
    if (!s.experiments.length) return b.replaceChildren(empty('No A/B tests or revenue experiments in the events.'));
    const level = s.filter.level;
    b.replaceChildren(...s.experiments.map(x => {
      // The warning flag from the server chooses the wording; the 0.01 in the sentence is text and
      // isn't compared here. An experiment without this check shows no line.
      const srm = x.srm ? el('p', { class: 'srm' + (x.srm.warning ? ' warn' : ''), 'data-srm-p': x.srm.p },
        x.srm.warning ? `⚠ SRM: the split is off (χ² ${dec(x.srm.chiSquare, 2)}, ${pval(x.srm.p)} < 0.01) — check the assignment before trusting any difference.`
          : `SRM check: χ² ${dec(x.srm.chiSquare, 2)}, ${pval(x.srm.p)} — players split as intended.`) : null;
      const head = el('tr', {}, ['group', 'players', 'D1', 'D7', `reached level ${level}`, 'ARPDAU'].map((t, i) => el('th', { class: i === 1 ? 'num' : '', text: t })));
      // Groups of A/B tests are clickable because the ab filter takes test:group. Revenue
      // experiments have no such filter, so their groups are plain labels.
      const rows = x.groups.map((g, i) => el('tr', { 'data-test': x.name, 'data-group': g.group, 'data-players': g.players },
        el('td', {}, x.kind === 'ab'
          ? el('span', { class: 'pill click', title: 'filter to this group', text: g.group === '0' ? '0 · outside' : g.group, onclick: () => setFilters({ ab: `${x.name}:${g.group}` }) })
          : el('span', { class: 'pill', text: g.group }), i === 0 ? el('span', { class: 'ci', text: 'baseline' }) : null),
        el('td', { class: 'num', text: int(g.players) }),
        rateCell(g.d1, pts), rateCell(g.d7, pts), rateCell(g.conversion, pts), meanCell(g.arpdau)));
      return el('div', { class: 'exp', 'data-experiment': x.name, 'data-kind': x.kind },
        el('h3', {}, el('span', { class: 'kind', text: x.kind === 'ab' ? 'A/B test' : 'revenue experiment' }), x.name), srm,
        el('table', {}, el('thead', {}, head), el('tbody', {}, rows)));
    }));
  }

  // Lists payments per experiment and ad type. An empty experiment name marks payments whose
  // device hasn't been matched to an experiment, and the average divides by at least 1 so that a
  // row without payments shows 0.
  function revenue(s) {
    const b = body('revenue');
    if (!s.revenueReports.length) return b.replaceChildren(empty('No revenue reports yet.'));
    const head = el('tr', {}, ['experiment', 'ad type', 'payments', 'revenue', 'per payment'].map((t, i) => el('th', { class: i >= 2 ? 'num' : '', text: t })));
    b.replaceChildren(el('table', {}, el('thead', {}, head), el('tbody', {}, s.revenueReports.map(r => el('tr', { 'data-experiment': r.experiment, 'data-ad-type': r.adType, 'data-payments': r.payments, 'data-revenue': r.revenue },
      el('td', { text: r.experiment === '' ? '(device not in the events yet)' : r.experiment }), el('td', {}, el('span', { class: 'pill', text: r.adType })),
      el('td', { class: 'num', text: int(r.payments) }), el('td', { class: 'num', text: money(r.revenue) }), el('td', { class: 'num', text: money(r.revenue / Math.max(1, r.payments)) }))))));
  }

  // Compares the builds the server chose for the a and b filters. The pickers offer the known
  // versions, and the chosen ones come from the summary, so they show a pair even when neither
  // filter is set.
  function builds(s) {
    const b = body('builds');
    b.parentElement.classList.add('builds');
    const versions = s.choices.versions;
    if (s.builds.length === 0) return b.replaceChildren(empty('No app versions in the events.'));
    // The key is the filter the picker sets, a for the first column and b for the second.
    const pick = (key, value) => el('select', { 'aria-label': 'build ' + key, onchange: ev => setFilters({ [key]: ev.target.value }) },
      versions.map(v => { const o = el('option', { value: v, text: v }); if (v === value) o.selected = true; return o; }));
    const [A, B] = s.builds;
    const colour = [COLORS.blue, COLORS.amber];
    const cols = s.builds.map((v, i) => el('th', {}, el('i', { style: `display:inline-block;width:10px;height:10px;border-radius:3px;margin-right:6px;background:${colour[i]}` }), pick(i === 0 ? 'a' : 'b', v.version)));
    // Each level's first tries as a share of the first level's: 200 at the start and 80 at level 4
    // give 0.4. Without first tries at the start the share is null. The result is read by
    // position, index 9 for level 10, so the funnel has to list the levels from 1 without gaps.
    const reach = v => { const tries = l => l.starts - l.replays; const first = v.funnel.length ? tries(v.funnel[0]) : 0; return v.funnel.map(l => ({ level: l.level, share: first ? tries(l) / first : null })); };
    const table = el('table', {}, el('thead', {}, el('tr', {}, el('th', { text: '' }), cols)), el('tbody', {},
      el('tr', {}, el('td', { text: 'players' }), s.builds.map(v => el('td', { 'data-version': v.version, 'data-key': 'players', text: int(v.players) }))),
      el('tr', {}, el('td', { text: 'D1' }), s.builds.map(v => rateCell(v.d1, pts))),
      el('tr', {}, el('td', { text: 'deepest level started' }), s.builds.map(v => el('td', { text: v.funnel.length ? 'level ' + v.funnel[v.funnel.length - 1].level : '—' }))),
      el('tr', {}, el('td', { text: 'reach level 10' }), s.builds.map(v => { const r = reach(v)[9]; return el('td', { text: r ? pct(r.share) : '—' }); }))));
    const levels = Math.max(0, ...s.builds.map(v => v.funnel.length));
    const merged = [];
    const ra = A ? reach(A) : [], rb = B ? reach(B) : [];
    // Runs to the deeper build's last level. Past its own end the other build gets null, so its
    // line stops there instead of falling to 0.
    for (let i = 0; i < levels; i++) merged.push({ level: i + 1, a: ra[i] ? ra[i].share : null, b: rb[i] ? rb[i].share : null });
    const chart = levels ? levelChart(merged, [{ key: 'a', label: A ? A.version : 'A', color: colour[0] }, ...(B ? [{ key: 'b', label: B.version, color: colour[1] }] : [])], { title: 'players reaching each level', fmt: v => v === null || v === undefined ? '—' : pct(v, 0), width: 600, height: 150 }) : null;
    b.replaceChildren(table, el('h3', { style: 'font-size:13px;margin:12px 0 2px', text: 'Share of level 1’s first tries reaching each level' }), chart);
  }

  // Lists ad events by type and format. An amount is shown on ad_revenue rows only; the revenue
  // cell of other events stays blank so that it doesn't read as $0.
  function ads(s) {
    const b = body('ads');
    if (!s.ads.length) return b.replaceChildren(empty('No ads shown in this range.'));
    const head = el('tr', {}, ['event', 'ad type', 'count', 'revenue'].map((t, i) => el('th', { class: i >= 2 ? 'num' : '', text: t })));
    const imp = s.impressions.length ? el('div', { style: 'margin-top:12px' }, el('h3', { style: 'font-size:13px;margin:0 0 4px', text: 'Impressions per player by format' }),
      el('table', {}, el('tbody', {}, s.impressions.map(i => el('tr', {}, el('td', {}, el('span', { class: 'pill', text: i.adType })), el('td', { class: 'num', text: int(i.count) + ' paid' }), el('td', { class: 'num', text: (i.perPlayer === null ? '—' : dec(i.perPlayer, 2)) + ' per player' })))))) : null;
    b.replaceChildren(el('table', {}, el('thead', {}, head), el('tbody', {}, s.ads.map(a => el('tr', {}, el('td', { text: a.type }), el('td', {}, el('span', { class: 'pill', text: a.adType })),
      el('td', { class: 'num', text: int(a.count) }), el('td', { class: 'num', text: a.type === 'ad_revenue' ? money(a.revenue) : '' }))))), imp);
  }

  function types(s) {
    const b = body('types');
    if (!s.types.length) return b.replaceChildren(empty('Nothing has arrived in this range.'));
    // Row height, total width, and the room kept for the names on the left and the counts on the
    // right. That leaves 346 units for the bars.
    const row = 24, W = 560, LW = 150, NW = 64;
    const max = Math.max(1, ...s.types.map(t => t.count));
    const palette = Object.values(COLORS);
    const svg = sv('svg', { viewBox: `0 0 ${W} ${s.types.length * row + 4}`, width: '100%', role: 'img', 'aria-label': 'events per type' });
    s.types.forEach((t, i) => {
      // Scaled to the most frequent type: a count of 50 against a maximum of 200 gives 86.5 units.
      const w = (W - LW - NW) * t.count / max, y0 = i * row + 4;
      svg.append(sv('text', { x: LW - 10, y: y0 + 13, 'text-anchor': 'end', 'font-size': 12, fill: '#1d2540', text: t.type }));
      svg.append(sv('rect', { x: LW, y: y0 + 2, width: W - LW - NW, height: 15, rx: 4, fill: '#f0f2f8' }));
      // A type that has events gets a bar at least 3 units wide, so a rare one stays visible
      // beside a very common one. The colours start over after the last one in the palette.
      svg.append(hover(sv('rect', { class: 'bar', 'data-kind': 'type', 'data-label': t.type, 'data-count': t.count, x: LW, y: y0 + 2, width: Math.max(t.count > 0 ? 3 : 0, w), height: 15, rx: 4, fill: palette[i % palette.length] }), `${t.type}: ${int(t.count)}`));
      svg.append(sv('text', { x: LW + Math.max(3, w) + 8, y: y0 + 13, 'font-size': 11.5, fill: '#6b7490', text: int(t.count) }));
    });
    b.replaceChildren(svg);
  }

  function ago(ms, now) {
    // A server clock ahead of the browser's would give a negative age, which is shown as 0 s.
    const s = Math.max(0, Math.round((now - ms) / 1000));
    // Each unit runs on past its first full step, so that rounding doesn't hide much: 89 s stays
    // in seconds, and 6000 s becomes 2 h.
    return s < 90 ? s + ' s ago' : s < 5400 ? Math.round(s / 60) + ' min ago' : s < 172800 ? Math.round(s / 3600) + ' h ago' : Math.round(s / 86400) + ' days ago';
  }

  // Shows arrival rates and quarantine on the left and the newest event per type on the right.
  function operations(s) {
    const b = body('operations');
    // Read once, so that all the ages in the table are measured from the same moment.
    const o = s.operations, now = Date.now();
    // The event time is cut from the ISO text to month, day, hour and minute in UTC, with the full
    // time in the tooltip. The received column shows an age by the browser's clock instead.
    const newest = o.newest.length ? el('table', {}, el('thead', {}, el('tr', {}, ['type', 'newest event', 'received'].map(t => el('th', { text: t })))),
      el('tbody', {}, o.newest.map(n => el('tr', { 'data-type': n.type }, el('td', { text: n.type }), el('td', { title: new Date(n.timeMs).toISOString(), text: new Date(n.timeMs).toISOString().replace('T', ' ').slice(5, 16) }), el('td', { text: ago(n.receivedMs, now) })))))
      : empty('No events yet.');
    const q = o.quarantine.length ? el('table', {}, el('thead', {}, el('tr', {}, el('th', { text: 'quarantine reason' }), el('th', { class: 'num', text: 'events' }))),
      el('tbody', {}, o.quarantine.map(r => el('tr', { 'data-reason': r.reason }, el('td', { text: r.reason }), el('td', { class: 'num', text: int(r.count) })))))
      : el('p', { class: 'hint', style: 'margin-top:14px', text: 'Nothing in quarantine.' });
    // Rates below 10 get two decimals, because a quiet game would otherwise show 0.
    b.replaceChildren(el('div', { class: 'opsgrid' },
      el('div', {}, el('div', { class: 'big', id: 'eps', 'data-value': o.eventsPerSecond, text: dec(o.eventsPerSecond, o.eventsPerSecond < 10 ? 2 : 0) }), el('div', { class: 'hint', text: 'events per second, last 5 minutes' }),
        el('div', { class: 'big', style: 'margin-top:10px', text: int(o.lastMinute) }), el('div', { class: 'hint', text: 'events this minute' }), q),
      el('div', {}, newest)));
  }

  // ---------------------------------------------------------------- filters form and chips
  const form = document.getElementById('filters');
  // Refills a select on each redraw. The values may be plain strings or objects with a value, in
  // which case the caller passes a function for the label.
  function options(select, values, value, label) {
    select.replaceChildren(el('option', { value: '', text: 'all' }), ...values.map(v => el('option', { value: v.value ?? v, text: label ? label(v) : v })));
    // A filter from the address may name a value that the summary doesn't list. It is added as an
    // option, since the select would otherwise go blank while the filter still applies.
    if (value && !values.some(v => (v.value ?? v) === value)) select.append(el('option', { value, text: value }));
    select.value = value || '';
  }
  // Brings the form, the chips and the CSV links in line with the summary and the address after
  // each load.
  function filtersForm(s) {
    const f = s.filter;
    form.from.value = f.from || '';
    form.to.value = f.to || '';
    // Limits the date pickers to the days that have data. Without any events they stay as they
    // were.
    if (s.extent.firstDay) { form.from.min = form.to.min = s.extent.firstDay; form.from.max = form.to.max = s.extent.lastDay; }
    options(form.version, s.choices.versions, f.version);
    options(form.platform, s.choices.platforms, f.platform);
    // Builds the same test:group values that a click on a group in the experiments panel sets, so
    // either way selects the same option.
    options(form.ab, s.choices.abTests.flatMap(t => t.groups.map(g => ({ value: `${t.test}:${g}`, text: `${t.test} · group ${g}` }))), f.ab, v => v.text);
    const chips = document.getElementById('chips');
    // Read from the address and not from the form, because level, a and b have no field there;
    // their chips are the way to remove them one at a time.
    chips.replaceChildren(...FILTERS.filter(k => query.get(k)).map(k => el('span', { class: 'chip', 'data-filter': k }, `${LABELS[k]}: ${query.get(k)}`,
      el('button', { type: 'button', title: 'remove', 'aria-label': 'remove ' + LABELS[k], text: '×', onclick: () => setFilters({ [k]: null }) }))));
    for (const a of document.querySelectorAll('a.csv')) {
      // A copy, so that the panel parameter goes into the link without ending up in the page's own
      // filters.
      const q = new URLSearchParams(query);
      q.set('panel', a.dataset.panel);
      a.href = '/api/summary.csv?' + q.toString();
    }
  }
  // The remaining filters are set from their panels: level by the funnel, a and b by the build
  // pickers. Choosing "all" sends an empty value, which removes the filter.
  for (const name of ['from', 'to', 'version', 'platform', 'ab']) form[name].addEventListener('change', ev => setFilters({ [name]: ev.target.value }));
  // Changes apply at once, so a submit, for example by pressing Enter, must not reload the page.
  form.addEventListener('submit', ev => ev.preventDefault());
  // Starts from an empty query and lets setFilters, called without changes, update the address and
  // load. The link's own navigation is stopped, so the page isn't reloaded.
  document.getElementById('clear').addEventListener('click', ev => { ev.preventDefault(); query = new URLSearchParams(); setFilters({}); });

  // Redraws the whole page from one summary, both for the inlined data and for each load.
  function render(s) {
    // Must come before the drawing, since the funnel reads the chosen level from it.
    current = s;
    for (const [name, draw] of [['filters', filtersForm], ['kpis', kpis], ['overview', overview], ['cohorts', cohorts], ['funnel', funnel], ['experiments', experiments],
      ['revenue', revenue], ['builds', builds], ['ads', ads], ['types', types], ['operations', operations]]) {
      // Each panel is drawn on its own, so an exception in one is logged and the others still get
      // the new data.
      try { draw(s); } catch (e) { console.error(name, e); }
    }
    const span = s.extent.firstDay ? `data from ${s.extent.firstDay} to ${s.extent.lastDay} UTC` : 'no events yet';
    status.className = '';
    status.replaceChildren(el('span', { class: 'dot' }), `${span} · live, updated ${new Date().toTimeString().slice(0, 8)}`);
    // Counts the finished redraws in an attribute of the page, so a change in it shows that a new
    // summary has been drawn.
    document.body.dataset.rendered = String((Number(document.body.dataset.rendered) || 0) + 1);
  }

  // The first drawing uses the inlined summary without a request. It stands last because render
  // needs the constants declared above it, which can't be read before their lines have run.
  render(JSON.parse(document.getElementById('summary').textContent));
})();
