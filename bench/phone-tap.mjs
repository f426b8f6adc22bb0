// The phone of bench/phone_tap.py: Debian's chromium as a phone (360 px, touch) on the remote's
// page, driven by Playwright. Pairs from the scanned address, finds the effect with the page's
// search, then for each "tap" line on standard input clicks the result and answers one JSON line
// with the moment the page saw the click (epoch ms, the page's clock) and when the click was asked.
// Usage: node phone-tap.mjs PAIRING-URL CHROMIUM PHONE-FOLDER QUERY
import { createRequire } from 'node:module';
import { createInterface } from 'node:readline';
import path from 'node:path';

const [url, executablePath, phoneFolder, query] = process.argv.slice(2);
// Playwright is installed once, for the remote's browser test.
const { chromium } = createRequire(path.join(phoneFolder, 'package.json'))('playwright-core');
const say = (o) => process.stdout.write(JSON.stringify(o) + '\n');
const lines = createInterface({ input: process.stdin });

const browser = await chromium.launch({
  executablePath,
  args: ['--disable-gpu', '--disable-quic', '--no-first-run', '--disable-background-networking', '--disable-component-update', '--disable-sync'],
});
try {
  const context = await browser.newContext({ viewport: { width: 360, height: 740 }, isMobile: true, hasTouch: true, deviceScaleFactor: 2 });
  const page = await context.newPage();
  await page.goto(url);
  await page.waitForSelector('#link.on', { timeout: 10000 });
  await page.fill('#search', query);
  const result = page.locator('#results button').first();
  await result.waitFor({ timeout: 10000 });
  // The page's own moment of the click, before its handler posts the command.
  await page.evaluate(() => document.addEventListener('click', () => { window.tappedAt = performance.timeOrigin + performance.now(); }, true));
  say({ step: 'ready', name: await result.textContent() });
  for await (const line of lines) {
    if (line !== 'tap') break;
    const asked = Date.now();
    await result.click();
    say({ step: 'tapped', at: await page.evaluate(() => window.tappedAt), asked });
  }
} finally {
  lines.close();
  await browser.close();
}
