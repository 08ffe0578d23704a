// Decodes TC strings with the framework's own library and prints their fields as JSON, one line
// per string, so the game's encoder can be checked against an outside reader.
// Usage: node decode.cjs VENDOR_LIST_JSON STRING...
'use strict';
/**
 * The vendor list is read outside the try below, so a list that is missing or is no JSON ends the
 * run before a single line is printed.
 */
const fs = require('fs');
const path = require('path');
/**
 * The absolute path ties the library to the node_modules folder beside this script; a copy
 * installed in a parent folder is not found.
 */
const { TCString, GVL } = require(path.join(__dirname, 'node_modules', '@iabtechlabtcf', 'core'));

/**
 * Flattens a vector into the ids whose bit is set, so JSON shows a plain array: bits 1 and 3 set
 * give [1,3], none set gives [].
 */
const ids = (vector) => { const out = []; vector.forEach((has, id) => { if (has) out.push(id); }); return out; };

const gvl = new GVL(JSON.parse(fs.readFileSync(process.argv[2], 'utf8')));
for (const text of process.argv.slice(3)) {
  try {
    const m = TCString.decode(text);
    m.gvl = gvl;
    console.log(JSON.stringify({
      version: m.version,
      created: m.created.getTime(),
      lastUpdated: m.lastUpdated.getTime(),
      cmpId: m.cmpId,
      cmpVersion: m.cmpVersion,
      consentScreen: m.consentScreen,
      consentLanguage: m.consentLanguage,
      vendorListVersion: m.vendorListVersion,
      policyVersion: m.policyVersion,
      isServiceSpecific: m.isServiceSpecific,
      useNonStandardTexts: m.useNonStandardTexts,
      specialFeatureOptins: ids(m.specialFeatureOptins),
      purposeConsents: ids(m.purposeConsents),
      purposeLegitimateInterests: ids(m.purposeLegitimateInterests),
      purposeOneTreatment: m.purposeOneTreatment,
      publisherCountryCode: m.publisherCountryCode,
      vendorConsents: ids(m.vendorConsents),
      vendorLegitimateInterests: ids(m.vendorLegitimateInterests),
      publisherRestrictions: m.publisherRestrictions.numRestrictions,
      vendorsDisclosed: ids(m.vendorsDisclosed),
      publisherConsents: ids(m.publisherConsents),
      publisherLegitimateInterests: ids(m.publisherLegitimateInterests),
      numCustomPurposes: m.numCustomPurposes,
      publisherCustomConsents: ids(m.publisherCustomConsents),
      publisherCustomLegitimateInterests: ids(m.publisherCustomLegitimateInterests),
      gvlVendorListVersion: gvl.vendorListVersion,
    }));
  } catch (e) {
    // A string that fails still prints its one line, so the output stays in step with the
    // arguments and later strings are still decoded. A thrown value without a message is printed
    // itself.
    console.log(JSON.stringify({ error: String(e && e.message || e) }));
  }
}
