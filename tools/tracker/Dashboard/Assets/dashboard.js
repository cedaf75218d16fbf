// Draws the game page's charts from the figures the server embedded in the page.
(function () {
  "use strict";
  const source = document.getElementById("dashboard-data");
  // Without the data element or the charting library the script stops quietly; typeof is needed
  // because naming an undeclared Chart directly would throw.
  if (!source || typeof Chart === "undefined") return;
  const data = JSON.parse(source.textContent);

  const accent = "#5b5bd6";
  const accentSoft = "rgba(91, 91, 214, 0.15)";
  const glow = "#f5a524";
  const ok = "#1f9d55";
  Chart.defaults.font.family = getComputedStyle(document.body).fontFamily;
  Chart.defaults.color = "#6b7488";
  // Lets a chart fill its container's height instead of keeping a fixed ratio. These defaults must
  // be set before the first chart is constructed.
  Chart.defaults.maintainAspectRatio = false;
  Chart.defaults.animation = false;

  // Scale options for counts: precision 0 keeps ticks such as 0.5 off the axis.
  const whole = { beginAtZero: true, ticks: { precision: 0 } };

  function draw(id, config) {
    const canvas = document.getElementById(id + "-chart");
    // The id "installs" looks for "installs-chart"; a chart whose canvas is absent is skipped and
    // the rest are still drawn.
    if (canvas) new Chart(canvas, config);
  }

  function line(id, points, label) {
    draw(id, {
      type: "line",
      data: {
        labels: points.map(p => p.day),
        datasets: [{ label, data: points.map(p => p.count), borderColor: accent, backgroundColor: accentSoft, fill: true, tension: 0.3, pointRadius: 2 }],
      },
      options: { plugins: { legend: { display: false } }, scales: { y: whole } },
    });
  }

  line("installs", data.installs, "Installs");
  line("active", data.active, "Active players");

  draw("sessions", {
    type: "bar",
    data: {
      labels: data.sessions.map(b => b.label),
      datasets: [{ label: "Sessions", data: data.sessions.map(b => b.count), backgroundColor: accent, borderRadius: 4 }],
    },
    options: { plugins: { legend: { display: false } }, scales: { y: whole } },
  });

  // Player counts and seconds differ in size, so the median line has its own axis on the right,
  // without grid lines that would cross those of the left one. Object.assign copies the shared
  // options into a new object and leaves them unchanged for the other charts. Index mode shows all
  // three values of a step together.
  draw("funnel", {
    type: "bar",
    data: {
      labels: data.funnel.map(s => s.step),
      datasets: [
        { label: "Started", data: data.funnel.map(s => s.started), backgroundColor: "rgba(91, 91, 214, 0.35)", borderRadius: 4, yAxisID: "players" },
        { label: "Finished", data: data.funnel.map(s => s.finished), backgroundColor: accent, borderRadius: 4, yAxisID: "players" },
        { label: "Median seconds per attempt", data: data.funnel.map(s => s.medianSeconds), type: "line", borderColor: glow, backgroundColor: glow, yAxisID: "seconds", tension: 0.3 },
      ],
    },
    options: {
      interaction: { mode: "index", intersect: false },
      scales: {
        players: Object.assign({ position: "left", title: { display: true, text: "players" } }, whole),
        seconds: { position: "right", beginAtZero: true, grid: { drawOnChartArea: false }, title: { display: true, text: "seconds" } },
      },
    },
  });

  // With indexAxis "y" the bars lie flat, so the counts, and their whole-number ticks, belong to
  // the x scale.
  draw("ads", {
    type: "bar",
    data: {
      labels: data.ads.map(a => a.format),
      datasets: [{ label: "Impressions", data: data.ads.map(a => a.impressions), backgroundColor: glow, borderRadius: 4 }],
    },
    options: { indexAxis: "y", plugins: { legend: { display: false } }, scales: { x: whole } },
  });

  // Each model gets two flat bars on separate x axes, fps below and quality above. The quality
  // axis is fixed from 0 to 10, so a setting of 1 still has a visible length and bars compare the
  // same whatever the data.
  draw("quality", {
    type: "bar",
    data: {
      labels: data.quality.map(d => d.model),
      datasets: [
        { label: "Mean final fps", data: data.quality.map(d => d.finalFps), backgroundColor: ok, borderRadius: 4, xAxisID: "fps" },
        { label: "Quality setting", data: data.quality.map(d => d.qualitySetting), backgroundColor: accent, borderRadius: 4, xAxisID: "quality" },
      ],
    },
    options: {
      indexAxis: "y",
      scales: {
        fps: { position: "bottom", beginAtZero: true, title: { display: true, text: "frames per second" } },
        quality: { position: "top", min: 0, max: 10, ticks: { stepSize: 1 }, grid: { drawOnChartArea: false }, title: { display: true, text: "quality setting (1–10)" } },
      },
    },
  });
}());
